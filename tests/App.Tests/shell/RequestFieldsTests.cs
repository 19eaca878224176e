/*
 * Checks the identification fields that RequestFields adds to a form: the key and secret, and with
 * AddKeys also the application id, as Base64 text in a fixed order. The returned bool tells the
 * caller whether a configuration was there to take them from.
 */
using Mirebolt.App.shell;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Net;

namespace Mirebolt.App.Tests.shell;

public class RequestFieldsTests
{
    static ConfigurationData Configuration(int applicazione) =>
        new() { PublicKey = "chiave", SecretKey = "segreto", Applicazione = applicazione };

    static string[] Lines(WebForm form) => form.Fields.Select(f => $"{f.Key}={f.Value}").ToArray();

    /// <summary>
    /// The id is turned into decimal text before encoding, so 12 becomes the characters 1 and 2 and
    /// then MTI=. Zero and negative ids are sent as well, not left out.
    /// </summary>
    [Theory]
    [InlineData(12, "MTI=")]
    [InlineData(-3, "LTM=")]
    [InlineData(0, "MA==")]
    public void AddKeys_AddsKeySecretAndTheApplicationIdAsDecimalText(int applicazione, string encoded)
    {
        var form = new WebForm();

        Assert.True(RequestFields.AddKeys(form, Configuration(applicazione)));

        Assert.Equal(["key=Y2hpYXZl", "secretkey=c2VncmV0bw==", "applicazione=" + encoded], Lines(form));
    }

    [Fact]
    public void AddKeyPair_LeavesOutTheApplicationId()
    {
        var form = new WebForm();

        Assert.True(RequestFields.AddKeyPair(form, Configuration(12)));

        Assert.Equal(["key=Y2hpYXZl", "secretkey=c2VncmV0bw=="], Lines(form));
    }

    /// <summary>
    /// Without a configuration both methods return false and leave the form untouched, so no
    /// half-identified request can come out of them.
    /// </summary>
    [Fact]
    public void WithoutACurrentConfiguration_NoKeyFieldIsAdded()
    {
        var form = new WebForm();

        Assert.False(RequestFields.AddKeys(form, null));
        Assert.False(RequestFields.AddKeyPair(form, null));

        Assert.Empty(form.Fields);
    }

    [Fact]
    public void AddKeyPair_FromAServerEntry_EncodesBothKeys()
    {
        var entry = new ConfigurationItem { url = "localhost", publickey = "pk", secretkey = "" };
        var form = new WebForm();

        // This overload takes the texts as they are and does not consult HasKeys, which is false
        // here. Callers that must skip incomplete entries have to check it themselves.
        RequestFields.AddKeyPair(form, entry.publickey, entry.secretkey);

        Assert.Equal(["key=cGs=", "secretkey="], Lines(form));
        Assert.False(entry.HasKeys);
    }
}
