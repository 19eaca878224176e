using System.Text;

namespace Mirebolt.App.shell;

/// <summary>The encoding of form-field values: standard Base64 of the UTF-8 bytes.</summary>
public static class Encryption
{
    /// <summary>Base64 of the text's UTF-8 bytes; the empty text for an absent or empty one.</summary>
    public static string Base64Encode(string? plainText) =>
        string.IsNullOrEmpty(plainText) ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(plainText));

    /// <summary>The UTF-8 text of the decoded bytes; the empty text for an absent or empty input.</summary>
    /// <exception cref="FormatException">The input is not valid Base64.</exception>
    public static string Base64Decode(string? base64EncodedData) =>
        string.IsNullOrEmpty(base64EncodedData) ? "" : Encoding.UTF8.GetString(Convert.FromBase64String(base64EncodedData));
}
