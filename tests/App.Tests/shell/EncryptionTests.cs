/*
 * Fixes the behaviour of the Base64 helpers used for request fields: text is taken as UTF-8 bytes,
 * encoded, and must decode back unchanged.
 */
using Mirebolt.App.shell;

namespace Mirebolt.App.Tests.shell;

public class EncryptionTests
{
    /// <summary>
    /// è is the two bytes C3 A8, giving w6g=. The last two cases produce + and /, which shows the
    /// standard alphabet and not the URL variant.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("12", "MTI=")]
    [InlineData("è", "w6g=")]
    [InlineData("mario@esempio.it", "bWFyaW9AZXNlbXBpby5pdA==")]
    [InlineData("??>", "Pz8+")]
    [InlineData("???", "Pz8/")]
    public void Base64Encode_EncodesTheUtf8Bytes(string? plain, string encoded)
    {
        Assert.Equal(encoded, Encryption.Base64Encode(plain));
    }

    [Theory]
    [InlineData("città è perché € 😀")]
    [InlineData("a")]
    [InlineData("line\nbreak and spaces ")]
    public void Base64Decode_OfEncode_GivesTheTextBack(string text)
    {
        Assert.Equal(text, Encryption.Base64Decode(Encryption.Base64Encode(text)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Base64Decode_AbsentOrEmpty_GivesTheEmptyText(string? input)
    {
        Assert.Equal("", Encryption.Base64Decode(input));
    }

    /// <summary>
    /// Missing padding is an error too: w6g= decodes, but w6g does not.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("abc")]
    [InlineData("w6g")]
    public void Base64Decode_InvalidText_RaisesAFormatError(string input)
    {
        Assert.Throws<FormatException>(() => Encryption.Base64Decode(input));
    }
}
