/*
 * Serves the app's account calls over form posts. Each handler reads the form and has AccessGuard
 * check the keys and the application id, which throws on a mismatch, before it turns to the
 * accounts. Login issues a token and stores its hash with an expiry; Session looks that hash up
 * again and Logout revokes it. Register and Check deal with names and e-mails not yet taken.
 * Expected refusals go back as ordinary JSON answers that carry a message, not as exceptions.
 */
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>Login, stored-session check, registration and its availability checks.</summary>
public static class AccountEndpoints
{
    const long FormBytes = 8 * 1024;

    const string WrongLogin = "E-mail o password non corretti";
    static string TooManyAttempts(LoginRefusal refusal) => $"Troppi tentativi di accesso: riprova tra {refusal.Minutes} minuti";

    public static void Map(WebApplication app)
    {
        app.MapPost("/api/login", Login).WithBodyLimit(FormBytes).WithRateLimit("accounts", o => o.AccountCallsPerMinute);
        app.MapPost("/api/session", Session).WithBodyLimit(FormBytes).WithRateLimit("accounts", o => o.AccountCallsPerMinute);
        app.MapPost("/api/logout", Logout).WithBodyLimit(FormBytes).WithRateLimit("accounts", o => o.AccountCallsPerMinute);
        // Both must say what is taken, so they are held tighter: enumeration costs time.
        app.MapPost("/api/registrazione", Register).WithBodyLimit(FormBytes).WithRateLimit("availability", o => o.AvailabilityCallsPerMinute);
        app.MapPost("/api/check", Check).WithBodyLimit(FormBytes).WithRateLimit("availability", o => o.AvailabilityCallsPerMinute);
    }

    /// <summary>
    /// Reserves an attempt, checks the password, then opens a session; a refusal at either of the
    /// first two steps leaves no session behind.
    /// </summary>
    static async Task<IResult> Login(HttpContext context, AccessGuard guard, AccountStore accounts, LoginThrottle throttle,
        ServerOptions options)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        guard.Configuration(fields, withApplication: true);
        // The e-mail is trimmed but the password is not, so spaces around a password count.
        var email = fields.Base64("email").Trim();
        var password = fields.Base64("password");
        // A missing field means "0", and only the exact text "1" asks for the long session.
        var remember = (fields.OptionalBase64("remember") ?? "0") == "1";

        // Counted as failed before the check, so concurrent attempts cannot slip past the limit.
        var address = Balancer.ClientAddress(context);
        // Either an attempt or a refusal comes back: the code below relies on the refusal being
        // there when the attempt is null.
        var (attempt, refusal) = throttle.Reserve(email, address);
        if (attempt is null)
        {
            return Refused(TooManyAttempts(refusal!));
        }
        var user = accounts.UserByEmail(email);
        // An unknown e-mail goes through the throttle's check too, with VerifyNothing in place of
        // Verify. The test below refuses a null user whatever that returned, in the same words as
        // a wrong password.
        var matches = await throttle.CheckAsync(attempt, email, address,
            () => user is null ? PasswordHasher.VerifyNothing(password) : PasswordHasher.Verify(password, user.PasswordHash),
            context.RequestAborted);
        if (user is null || !matches)
        {
            return Refused(WrongLogin);
        }

        var token = Tokens.NewToken();
        var now = options.Clock.GetUtcNow();
        var lifetime = remember ? options.PersistentSessionLifetime : options.SessionLifetime;
        // Only the hash is handed to the store; the token itself leaves in the answer. Session
        // must therefore hash what it receives to find the record. One reading of the clock serves
        // both times, so the session spans exactly the chosen lifetime.
        accounts.AddSession(Tokens.Hash(token), user.Id, now, now + lifetime);
        return Results.Json(new LoginViewModel(Encode(user.Email), true, "", token, remember ? "1" : "0"));
    }

    static async Task<IResult> Session(HttpContext context, AccessGuard guard, AccountStore accounts, ServerOptions options)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        guard.Configuration(fields, withApplication: true);
        var email = fields.Base64("email").Trim();
        var token = fields.Plain("session");
        // Missing means "1" here, unlike in Login, and the value is only echoed: it does not
        // change the session's expiry.
        var remember = fields.OptionalBase64("remember") ?? "1";

        // A token is good only for the address it was issued to.
        var user = token.Length == 0 ? null : accounts.SessionUser(Tokens.Hash(token), options.Clock.GetUtcNow());
        // An empty token, one without a valid session and one that belongs to another e-mail get
        // the same answer. Case does not matter in the e-mail.
        if (user is null || !string.Equals(user.Email, email, StringComparison.OrdinalIgnoreCase))
        {
            return Refused("Sessione scaduta: accedi di nuovo");
        }
        // The same token goes back: the app may keep the one it stored, so it must stay valid.
        return Results.Json(new LoginViewModel(Encode(user.Email), true, "", token, remember));
    }

    /// <summary>Ends the session the request carries; an unknown or ended one is already as good as ended.</summary>
    static async Task<IResult> Logout(HttpContext context, AccessGuard guard, AccountStore accounts)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        guard.Configuration(fields, withApplication: true);
        // One field can give two hashes, of the token as sent and of its Base64-decoded form, and
        // both are revoked. With no token the list is empty and the answer is still a success.
        accounts.RevokeSessions(AccessGuard.SessionHashes(fields.OptionalPlain("session")));
        return Results.Json(new CheckViewModel(true, ""));
    }

    static async Task<IResult> Register(HttpContext context, AccessGuard guard, AccountStore accounts, HashingGate hashing,
        ServerOptions options)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        guard.Configuration(fields, withApplication: true);
        var registration = new Registration(
            fields.Base64("username").Trim(), fields.Base64("password"), fields.Base64("email").Trim(), fields.Base64("cognome").Trim(),
            fields.Base64("nome").Trim(), fields.Base64("citta").Trim(), fields.Base64("telefono").Trim());
        // Checked before hashing, so a form with a problem costs no password hash and does not
        // wait at the gate.
        if (registration.Problem() is { } problem)
        {
            return Results.Json(new CheckViewModel(false, problem));
        }
        var hash = await hashing.Run(() => PasswordHasher.Hash(registration.Password), context.RequestAborted);
        // The store's own result decides whether the name and e-mail were free; an earlier Check
        // is not relied on, since another user may have registered in between.
        var added = accounts.TryAddUser(new NewUser(registration.Username, registration.Email, hash,
            registration.Cognome, registration.Nome, registration.Citta, registration.Telefono), options.Clock.GetUtcNow());
        return Results.Json(added
            ? new CheckViewModel(true, "Registrazione completata: ora puoi accedere")
            // The same words whichever of the two is taken: no more than the availability checks tell.
            : new CheckViewModel(false, "Username o e-mail già registrati"));
    }

    static async Task<IResult> Check(HttpContext context, AccessGuard guard, AccountStore accounts)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        guard.Configuration(fields, withApplication: true);
        // The app appends a pair per check to the same form: the newest one is the question.
        var search = fields.Plain("search");
        var value = fields.Plain("value").Trim();
        // Comes before the switch, so an empty value gets this answer even when "search" holds an
        // unknown word.
        if (value.Length == 0)
        {
            return Results.Json(new CheckViewModel(false, "Campo vuoto"));
        }
        // True means the value is free. An unknown kind of search is a malformed request, so it
        // throws instead of answering false, which would read as taken.
        return search switch
        {
            "username" => Results.Json(accounts.UsernameTaken(value)
                ? new CheckViewModel(false, "Username già in uso")
                : new CheckViewModel(true, "")),
            "email" => Results.Json(accounts.EmailTaken(value)
                ? new CheckViewModel(false, "E-mail già registrata")
                : new CheckViewModel(true, "")),
            _ => throw RequestRejectedException.BadRequest("field \"search\" must be username or email"),
        };
    }

    /// <summary>
    /// Goes out with status 200, so the client must read the flag and the message, not the status.
    /// </summary>
    static IResult Refused(string error) => Results.Json(new LoginViewModel("", false, error, "", ""));

    /// <summary>
    /// Base64 of the UTF-8 bytes: "a@b" becomes "YUBi".
    /// </summary>
    static string Encode(string text) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));
}
