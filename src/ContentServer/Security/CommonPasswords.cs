using System.Text.Json;

namespace Mirebolt.ContentServer.Security;

/// <summary>
/// Passwords too common to take: the 49 000 most frequent ones of zxcvbn's list (npm "@zxcvbn-ts/language-common",
/// MIT), copied beside the program at build time.
/// </summary>
public static class CommonPasswords
{
    public const string FileName = "common-passwords.json";

    static readonly Lazy<HashSet<string>> List = new(() =>
        JsonSerializer.Deserialize<List<string>>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, FileName)))!
            .ToHashSet(StringComparer.OrdinalIgnoreCase));

    /// <summary>Whether the password is on the list, in any case.</summary>
    public static bool Contains(string password) => List.Value.Contains(password);
}
