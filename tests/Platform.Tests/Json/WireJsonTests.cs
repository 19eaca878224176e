using System.Text.Json;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Tests.Json;

public class WireJsonTests
{
    public class Item
    {
        public int id;
        public string title = "";
    }

    public class Record
    {
        public string Name = "initial";
        public int Count = 7;
        public bool Flag = true;
        public string? Image;
        public List<string> Tags = ["t"];
        public int[]? Numbers;
        public List<Item> Items = [];
        public Item? Child;
        public byte[]? Data;
        public string Prop { get; set; } = "p";
    }

    static string Describe(Record r, string member) => member switch
    {
        "Name" => r.Name,
        "Count" => r.Count.ToString(),
        "Flag" => r.Flag.ToString(),
        "Image" => r.Image ?? "<null>",
        "Tags" => string.Join(",", r.Tags),
        "Numbers" => r.Numbers == null ? "<null>" : string.Join(",", r.Numbers),
        "Items" => string.Join(";", r.Items.Select(i => $"{i.id}:{i.title}")),
        "Child" => r.Child == null ? "<null>" : $"{r.Child.id}:{r.Child.title}",
        "Prop" => r.Prop,
        _ => throw new ArgumentOutOfRangeException(nameof(member)),
    };

    [Theory]
    // exact names, fields and properties
    [InlineData(false, """{"Name":"x","Prop":"q"}""", "Name", "x")]
    [InlineData(false, """{"Prop":"q"}""", "Prop", "q")]
    // case counts; the lenient reader falls back to case-insensitive names
    [InlineData(false, """{"name":"x"}""", "Name", "initial")]
    [InlineData(true, """{"name":"x"}""", "Name", "x")]
    [InlineData(true, """{"NAME":"wrong","Name":"exact"}""", "Name", "exact")]
    [InlineData(true, """{"Name":"exact","name":"wrong"}""", "Name", "exact")]
    [InlineData(false, """{"Child":{"ID":3,"title":"c"}}""", "Child", "0:c")]
    [InlineData(true, """{"child":{"ID":3,"Title":"c"}}""", "Child", "3:c")]
    [InlineData(true, """{"items":[{"Id":4}]}""", "Items", "4:")]
    // absent and null keep the initial value
    [InlineData(false, "{}", "Count", "7")]
    [InlineData(false, "{}", "Flag", "True")]
    [InlineData(false, """{"Count":null,"Flag":null}""", "Count", "7")]
    [InlineData(false, """{"Name":null}""", "Name", "initial")]
    [InlineData(false, """{"Image":null}""", "Image", "<null>")]
    [InlineData(false, """{"Tags":null}""", "Tags", "t")]
    // unknown keys are ignored
    [InlineData(false, """{"Unknown":{"deep":[1,2]},"Count":1}""", "Count", "1")]
    // arrays fill lists and arrays, nested records included
    [InlineData(false, """{"Tags":["a","b"]}""", "Tags", "a,b")]
    [InlineData(false, """{"Tags":[]}""", "Tags", "")]
    [InlineData(false, """{"Numbers":[3,1]}""", "Numbers", "3,1")]
    [InlineData(false, """{"Items":[{"id":1,"title":"uno"},{"id":2,"title":null}]}""", "Items", "1:uno;2:")]
    // a null or unreadable item costs only that item
    [InlineData(false, """{"Items":[null,{"id":2}]}""", "Items", "2:")]
    [InlineData(false, """{"Items":[{"id":"x"},{"id":2},7,"s",[1]]}""", "Items", "2:")]
    [InlineData(false, """{"Items":[{"id":1,"title":"\ud800"},{"id":2}]}""", "Items", "2:")]
    [InlineData(false, """{"Tags":["a",null,"b"]}""", "Tags", "a,b")]
    // numbers may come as quoted text
    [InlineData(false, """{"Count":"12"}""", "Count", "12")]
    [InlineData(false, """{"Count":-3}""", "Count", "-3")]
    // letters outside ASCII, escaped or not
    [InlineData(false, """{"Name":"citt\u00e0 è"}""", "Name", "città è")]
    public void Read_FollowsTheWireRules(bool lenient, string json, string member, string expected)
    {
        var record = lenient ? WireJson.ReadLenient<Record>(json) : WireJson.Read<Record>(json);

        Assert.Equal(expected, Describe(record, member));
    }

    [Theory]
    [InlineData("""{"Count":"abc"}""")]
    [InlineData("""{"Name":5}""")]
    [InlineData("""{"Flag":"yes"}""")]
    [InlineData("""{"Tags":"a"}""")]
    [InlineData("""{"Name":"a","Name":"b"}""")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"Name\":")]
    [InlineData("")]
    // inputs that once escaped as other exceptions
    [InlineData("""{"Name":"\ud800"}""")]
    [InlineData("""{"Tags":["\udfff"]}""")]
    [InlineData("""{"Data":"not base64!"}""")]
    [InlineData("""{"Count":99999999999999999999}""")]
    [InlineData("\"\\ud800\"")]
    public void Read_UnreadableText_ThrowsOnlyJsonException(string json)
    {
        foreach (var lenient in new[] { false, true })
        {
            var e = Xunit.Record.Exception(() => _ = lenient ? WireJson.ReadLenient<Record>(json) : WireJson.Read<Record>(json));
            Assert.IsAssignableFrom<JsonException>(e);
        }
    }

    [Fact]
    public void Read_TopLevelArray_FillsAList()
    {
        var items = WireJson.Read<List<Item>>("""[{"id":1},{"id":2,"title":"b"}]""");

        Assert.Equal(["1:", "2:b"], items.Select(i => $"{i.id}:{i.title}"));
    }

    public class Ordered
    {
        public string Zeta = "z";
        public int Alpha = 1;
        public string? Missing;
        public List<string> Middle = ["m"];
        public string Testo = "perché";
    }

    [Fact]
    public void Write_GivesKeysInFieldOrder()
    {
        Assert.Equal("""{"Zeta":"z","Alpha":1,"Missing":null,"Middle":["m"],"Testo":"perché"}""", WireJson.Write(new Ordered()));
    }

    [Fact]
    public void Write_ThenRead_RoundTrips()
    {
        var record = new Record { Name = "n", Count = 3, Tags = ["x"], Items = [new Item { id = 9, title = "nove" }] };

        var back = WireJson.Read<Record>(WireJson.Write(record));

        Assert.Equal(WireJson.Write(record), WireJson.Write(back));
    }
}
