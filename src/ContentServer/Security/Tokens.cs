using System.Security.Cryptography;
using System.Text;

namespace Mirebolt.ContentServer.Security;

/// <summary>Random bearer tokens (256 bits) and the hashes under which they are stored.</summary>
public static class Tokens
{
    const int TokenBytes = 32;

    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TokenBytes));

    /// <summary>Tokens are random, so a plain SHA-256 suffices: there is nothing to guess that a slow hash would protect.</summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static bool HashMatches(string value, string storedHash) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(value)), Encoding.ASCII.GetBytes(storedHash));

    public static bool SecretMatches(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
}
