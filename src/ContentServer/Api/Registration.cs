using System.Text.RegularExpressions;

namespace Mirebolt.ContentServer.Api;

/// <summary>A registration as typed, with the checks the server makes before it creates the account.</summary>
public sealed partial record Registration(string Username, string Password, string Email, string Cognome, string Nome, string Citta, string Telefono)
{
    public const int MinimumPasswordLength = 8;
    const int MaximumFieldLength = 200;

    /// <summary>What is wrong with it, in the words shown to the user; none when it can be registered.</summary>
    public string? Problem()
    {
        string[] all = [Username, Password, Email, Cognome, Nome, Citta, Telefono];
        if (all.Any(string.IsNullOrWhiteSpace))
        {
            return "Uno o più campi sono vuoti";
        }
        if (all.Any(f => f.Length > MaximumFieldLength))
        {
            return "Uno o più campi sono troppo lunghi";
        }
        if (!UsernamePattern().IsMatch(Username))
        {
            return "Username non valido: da 3 a 40 tra lettere, cifre, punto, trattino e trattino basso";
        }
        if (!IsEmail(Email))
        {
            return "Indirizzo e-mail non valido";
        }
        return PasswordProblem(Password);
    }

    /// <summary>What is wrong with a new password, in the words shown to the user; none when it can be taken.</summary>
    public static string? PasswordProblem(string password) =>
        password.Length < MinimumPasswordLength ? $"La password deve avere almeno {MinimumPasswordLength} caratteri"
        : Security.CommonPasswords.Contains(password) ? "Questa password è tra le più usate: scegline un'altra"
        : null;

    public static bool IsEmail(string text) => text.Length <= 254 && EmailPattern().IsMatch(text);

    [GeneratedRegex(@"^[A-Za-z0-9._-]{3,40}$")]
    private static partial Regex UsernamePattern();

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();
}
