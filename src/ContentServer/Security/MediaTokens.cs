using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Mirebolt.ContentServer.Security;

/// <summary>
/// Short-lived signed tokens for media addresses: the expiry and an HMAC-SHA256 of the path and the expiry,
/// so a link works for that one file until it expires, and cannot be made or stretched without the key.
/// </summary>
public sealed class MediaTokens(byte[] key)
{
    public string Sign(string mediaPath, DateTimeOffset expires)
    {
        var expiry = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return expiry + "." + Mac(mediaPath, expiry);
    }

    public bool IsValid(string mediaPath, string? token, DateTimeOffset now)
    {
        var dot = token?.IndexOf('.') ?? -1;
        if (dot <= 0 || !long.TryParse(token.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var expiry)
            || expiry <= now.ToUnixTimeSeconds())
        {
            return false;
        }
        var expected = Mac(mediaPath, token![..dot]);
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(token[(dot + 1)..]), Encoding.ASCII.GetBytes(expected));
    }

    string Mac(string mediaPath, string expiry) =>
        Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(mediaPath + "\n" + expiry)));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
