/*
 * Pins the JSON of the server's answers to literal text and checks that the app's reader loses
 * nothing from it. Each row of Answers holds a label, an answer object and its expected JSON. The
 * theory serializes the object with the options the running server uses, compares the text, then
 * passes that text through WireJson.Read and serializes the result again. The shared server only
 * supplies those options; no request is sent.
 */
using System.Text.Json;
using Microsoft.Extensions.Options;
using Mirebolt.ContentServer.Tests.Support;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.UI;
using Mirebolt.Wire;
using HttpJsonOptions = Microsoft.AspNetCore.Http.Json.JsonOptions;

namespace Mirebolt.ContentServer.Tests;

/// <summary>
/// Every answer record as the server writes it, key for key, and as the app's reader takes it back: one contract,
/// so a renamed or reordered member shows here before an app meets it.
/// </summary>
public sealed class WireContractTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    public static TheoryData<string, object, string> Answers => new()
    {
        {
            "configurations",
            new ResponseConfiguration([new ConfigurationObject(7, "Catalogo è", null, true, false, true, true, "it", ["it", "en"], true,
                "https://cat.example/", "pub", 2, "sec", "salt", true, false, true)]),
            """{"Configurations":[{"Id":7,"Nome":"Catalogo è","Image":null,"Photo":true,"Video":false,"QRCode":true,"Multilingua":true,"LinguaDefault":"it","Lingue":["it","en"],"Categorie":true,"Url":"https://cat.example/","PublicKey":"pub","Applicazione":2,"SecretKey":"sec","Salt":"salt","Login":true,"Statistics":false,"Like":true}]}"""
        },
        {
            "categories",
            new CategoriesResponse([new CategoryObject(3, "Cucine", "aGk=")]),
            """{"Categories":[{"id":3,"category":"Cucine","image":"aGk="}]}"""
        },
        { "check", new CheckViewModel(false, "Campo <vuoto>"), """{"IsValid":false,"Error":"Campo <vuoto>"}""" },
        {
            "login",
            new LoginViewModel("YUBiLml0", true, "", "tok", "1"),
            """{"Email":"YUBiLml0","IsValid":true,"Error":"","Token":"tok","IsPersistent":"1"}"""
        },
        { "recovery", new RecuperaViewModel("Controlla la posta", true), """{"Message":"Controlla la posta","IsValid":true}""" },
        {
            "markers",
            new MarkerResponseContent([new MarkerResponseObject(5, "pagina.png", "db", "https://cat.example/m/5", 1234)]),
            """{"Markers":[{"Id":5,"Nome":"pagina.png","Database":"db","Url":"https://cat.example/m/5","Length":1234}]}"""
        },
        {
            "contents",
            new ResponseContent([new ResponseObject(9, "db", "pagina.png", "it", "https://cat.example/v.mp4", "Video", true, "3")]),
            """{"Contents":[{"Id":9,"Database":"db","Marker":"pagina.png","Lingua":"it","Content":"https://cat.example/v.mp4","Tipo":"Video","IsChromakey":true,"Versioning":"3"}]}"""
        },
        {
            "pdf",
            new DownloadPdfFile("guida.pdf", "guida.pdf", "https://cat.example/guida.pdf"),
            """{"file":"guida.pdf","pdf":"guida.pdf","url":"https://cat.example/guida.pdf"}"""
        },
        {
            "checklists",
            new ResponseAudit([new ResponseAuditScheda(4, "Ispezione", "{\"domande\":[]}", ["ispezione.png"], false)]),
            """{"schede":[{"id":4,"title":"Ispezione","content":"{\"domande\":[]}","markers":["ispezione.png"],"done":false}]}"""
        },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answer_IsWrittenKeyForKey_AndTheAppReadsItBackWhole(string name, object answer, string wire)
    {
        var options = server.Service<IOptions<HttpJsonOptions>>().Value.SerializerOptions;
        var written = JsonSerializer.Serialize(answer, answer.GetType(), options);
        Assert.Equal(wire, written);

        // The comparison is between texts, not objects, because lists inside two equal answers
        // would compare by reference. A member the reader dropped comes back as its default and
        // changes the second text.
        var read = ReadAsTheAppDoes(answer.GetType(), written);
        Assert.True(written == JsonSerializer.Serialize(read, answer.GetType(), options), $"{name}: the app's reader lost or changed a member");
    }

    /// <summary>
    /// The type is known only at run time, so the generic Read is closed over it by reflection. The
    /// parameter list selects the overload taking a single string, and the null target means it is
    /// static. An exception inside Read arrives wrapped in a TargetInvocationException.
    /// </summary>
    static object ReadAsTheAppDoes(Type type, string json) =>
        typeof(WireJson).GetMethod(nameof(WireJson.Read), [typeof(string)])!.MakeGenericMethod(type).Invoke(null, [json])!;
}
