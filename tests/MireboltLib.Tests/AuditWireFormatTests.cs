/*
 * Checks how the server's JSON becomes Document objects. Scheda writes one checklist, One wraps it
 * in a response and Read takes the whole path: a lenient parse into ResponseAudit, then
 * Document.FromResponseScheda for each entry. The body is JSON inside a JSON string, so it is
 * parsed in a second step, and the tests vary mainly that inner text.
 */
using System.Text.Json;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.UI;
using Mirebolt.Wire;
using MireboltLib.Audit;
using static MireboltLib.AuditData;

namespace MireboltLib.Tests;

public sealed class AuditWireFormatTests
{
    /// <summary>A checklist whose body is the given items, nested as JSON text the way the server sends it.</summary>
    static string Scheda(string body, string extra = "") =>
        $$"""{"id":4,"title":"Cucina","content":{{JsonSerializer.Serialize(body)}},"markers":["http://h/a.png"]{{extra}}}""";

    static List<Document> Read(string json) =>
        WireJson.ReadLenient<ResponseAudit>(json).Schede!.Select(Document.FromResponseScheda).ToList();

    /// <summary>
    /// The extra text goes in just before the checklist's closing brace, so it must start with a
    /// comma, as in ,"done":true.
    /// </summary>
    static Document One(string body, string extra = "") => Read($$"""{"schede":[{{Scheda(body, extra)}}]}""").Single();

    [Fact]
    public void FromResponseScheda_EmptyBody_KeepsIdTitleMarkersAndDone()
    {
        var doc = One("[]", ""","done":true""");

        Assert.Empty(doc.items);
        Assert.Equal(4, doc.id);
        Assert.Equal("Cucina", doc.title);
        Assert.Equal(["http://h/a.png"], doc.markers);
        Assert.True(doc.done);
        // Without a "done" member the value falls back to false.
        Assert.False(One("[]").done);
    }

    [Fact]
    public void FromResponseScheda_BodyKinds_NotesQuestionsAnswers_UnknownDropped()
    {
        // Six entries go in and four come out. The type is matched by exact case, so "domanda" is
        // dropped, as is the entry without a type. Inside a question only answers are kept, while
        // an answer at the top level stays an item.
        var doc = One("""
            [
              {"Text":"Leggere","Type":"Note"},
              {"Text":"Pulito?","Type":"Domanda","Items":[
                {"Text":"Sì","Type":"Risposta"},
                {"Text":"nota interna","Type":"Note"},
                {"Text":"No","Type":"Risposta"}]},
              {"Text":"Vuota","Type":"Domanda","Items":[],"Optional":true},
              {"Text":"sciolta","Type":"Risposta"},
              {"Text":"maiuscole","Type":"domanda","Items":[]},
              {"Text":"senza tipo"}
            ]
            """);

        // Collection also checks the count, so an unknown entry that slipped through would fail
        // here.
        Assert.Collection(doc.items,
            i => Assert.Equal("Leggere", Assert.IsType<Note>(i).text),
            i =>
            {
                var q = Assert.IsType<Question>(i);
                Assert.Equal("Pulito?", q.text);
                Assert.Equal(["Sì", "No"], q.answers.Select(a => a.text));
                Assert.False(q.optional);
            },
            i => Assert.Equal((0, true), (Assert.IsType<Question>(i).answers.Count, ((Question)i).optional)),
            i => Assert.Equal("sciolta", Assert.IsType<Answer>(i).text));
    }

    [Fact]
    public void FromResponseScheda_MemberNamesDifferingInCase_AreAccepted()
    {
        // Only the member names vary in case; the type values keep their exact spelling, which the
        // conversion insists on.
        var doc = One("""[{"text":"Ok?","TYPE":"Domanda","items":[{"TEXT":"Sì","type":"Risposta"}]}]""");

        var q = Assert.IsType<Question>(Assert.Single(doc.items));
        Assert.Equal("Ok?", q.text);
        Assert.Equal("Sì", Assert.Single(q.answers).text);
    }

    [Fact]
    public void Read_ThreeChecklists_KeepServerOrder()
    {
        // Replace works on the exact text "id":4 that Scheda writes. A space added there would
        // leave the three ids equal.
        var json = $$"""{"schede":[{{Scheda("[]").Replace("\"id\":4", "\"id\":3")}},{{Scheda("[]")}},{{Scheda("[]").Replace("\"id\":4", "\"id\":9")}}]}""";

        Assert.Equal([3, 4, 9], Read(json).Select(d => d.id));
    }
}
