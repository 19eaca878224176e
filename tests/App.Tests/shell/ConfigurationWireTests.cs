/*
 * Checks the step from the server's JSON to the data the app works with. WireJson.Read fills the
 * response types, and ConfigurationData.From turns one wire entry into the app's form, decoding
 * the image and filling in what was absent. The tests fix which gaps are tolerated and which input
 * raises an error.
 */
using Mirebolt.App.shell;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.UI;
using Mirebolt.Wire;

namespace Mirebolt.App.Tests.shell;

public class ConfigurationWireTests
{
    /// <summary>
    /// Wraps one entry in a full answer and runs both steps, so an error from either reaches the
    /// caller. Single also fails if the entry was dropped.
    /// </summary>
    static ConfigurationData Single(string configurationJson) =>
        ConfigurationData.From(WireJson.Read<ResponseConfiguration>($$"""{"Configurations":[{{configurationJson}}]}""").Configurations.Single());

    [Fact]
    public void From_FullAnswer_CopiesEveryFieldAndSelectsTheDefaultLanguage()
    {
        var data = Single("""
            {"Nome":"Catalogo","Image":"iVBORw==","Id":5,"Photo":true,"Video":true,"QRCode":true,"Multilingua":true,
             "LinguaDefault":"it","Lingue":["it","en"],"Categorie":true,"Url":"http://host:5000/","PublicKey":"pk",
             "Applicazione":12,"SecretKey":"sk","Salt":"s","Login":true,"Statistics":true,"Like":true}
            """);

        Assert.Equal(("Catalogo", "http://host:5000/", "pk", "sk", "s", 12), (data.Nome, data.Url, data.PublicKey, data.SecretKey, data.Salt, data.Applicazione));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, data.Image);
        Assert.Equal(["it", "en"], data.Lingue);
        // LinguaSelected is not a key in the answer; it is set from LinguaDefault during the copy.
        Assert.Equal("it", data.LinguaSelected);
        Assert.True(data.Photo && data.Video && data.QRCode && data.Multilingua && data.Categorie && data.Login && data.Statistics && data.Like);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"Image":null,"Nome":null}""")]
    [InlineData("""{"Image":""}""")]
    public void From_AbsentOrNullImageAndName_GiveAnEmptyImageAndName(string json)
    {
        var data = Single(json);

        Assert.Empty(data.Image);
        Assert.Equal("", data.Nome);
    }

    [Fact]
    public void From_AnswerWithoutPhotoOrVideo_TurnsThemOff()
    {
        // A fresh object has Photo on, so From must write the wire's false over it. Copying only
        // the keys that are present would leave photos enabled.
        Assert.True(new ConfigurationData().Photo);

        var data = Single("""{"Nome":"x"}""");

        Assert.False(data.Photo);
        Assert.False(data.Video);
    }

    /// <summary>
    /// Key names match by exact case. A key in another case raises no error; it is ignored and the
    /// member keeps its default, so a misspelt key shows up only as missing data.
    /// </summary>
    [Fact]
    public void Read_KeysInAnotherCase_AreNotTheWireKeys()
    {
        var answer = WireJson.Read<ResponseConfiguration>("""{"configurations":[{"Nome":"x"}]}""");
        var check = WireJson.Read<CheckViewModel>("""{"isValid":true,"error":"no"}""");

        Assert.Empty(answer.Configurations);
        Assert.False(check.IsValid);
        Assert.Equal("", check.Error);
    }

    [Fact]
    public void Read_Categories_FillsTheListAndAbsentMeansEmpty()
    {
        var answer = WireJson.Read<CategoriesResponse>("""{"Categories":[{"id":1,"category":"Cucine","image":""},{"id":2,"category":"Bagni"}]}""");

        // The second entry has no image key, and its line ends in an empty part: absent text is
        // read as empty, not null.
        Assert.Equal(["1:Cucine:", "2:Bagni:"], answer.Categories.Select(c => $"{c.Id}:{c.Category}:{c.Image}"));
        Assert.Empty(WireJson.Read<CategoriesResponse>("{}").Categories);
    }

    [Fact]
    public void From_ImageThatIsNotBase64_FailsTheReadingStep()
    {
        Assert.Throws<FormatException>(() => Single("""{"Image":"%%%"}"""));
    }
}
