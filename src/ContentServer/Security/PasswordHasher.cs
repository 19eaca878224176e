using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Mirebolt.ContentServer.Security;

/// <summary>Salted PBKDF2-HMAC-SHA512 password hashes; the iteration count is stored with each hash so it can grow.</summary>
public static class PasswordHasher
{
    /// <summary>Today's recommended minimum for PBKDF2-HMAC-SHA512.</summary>
    public const int Iterations = 210_000;

    const string Scheme = "pbkdf2-sha512";
    const int SaltBytes = 16;
    const int HashBytes = 64;

    // Compared against when the account does not exist, so both answers take the same time.
    static readonly Lazy<string> DummyHash = new(() => Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(16))));

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, Iterations);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var iterations))
        {
            throw new FormatException("Unknown password hash format");
        }
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Derive(password, Convert.FromBase64String(parts[2]), iterations);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the time of one verification, for an account that does not exist; never a match.</summary>
    public static bool VerifyNothing(string password)
    {
        Verify(password, DummyHash.Value);
        return false;
    }

    static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, HashBytes);
}
