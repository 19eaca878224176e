/*
 * Lets a user who forgot a password choose a new one through a link sent by e-mail. Recover checks
 * the address, stores the hash of a fresh token with its expiry and writes the link to the outbox.
 * The link opens ResetPage, whose form hands the token back to Reset, which looks up the token's
 * hash and stores the hash of the new password. The token ties the two halves together, so its
 * hashing and the clock must stay the same on both sides.
 */
using System.Net;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>Password recovery: the app's request, the e-mail to the outbox, and the page that sets a new password.</summary>
public static class RecoveryEndpoints
{
    const long FormBytes = 8 * 1024;
    /// <summary>
    /// Has no leading slash: Map puts one in front for the routes, while Recover appends it
    /// straight to the base address.
    /// </summary>
    public const string ResetPath = "recupero";

    // The same answer whether or not the address has an account.
    static readonly RecuperaViewModel Started =
        new("Se l'indirizzo è registrato riceverai un'e-mail con le istruzioni per scegliere una nuova password", true);

    public static void Map(WebApplication app)
    {
        // The three routes name the same scope, so one client address draws on one allowance:
        // opening the page and sending its form take two calls of it.
        app.MapGet("/api/recupera", Recover).WithRateLimit("recovery", o => o.RecoveryCallsPerMinute);
        app.MapGet("/" + ResetPath, ResetPage).WithRateLimit("recovery", o => o.RecoveryCallsPerMinute);
        // Filters run in the order they are added, so a form that declares more than 8192 bytes
        // gets its 413 before it takes a call.
        app.MapPost("/" + ResetPath, Reset).WithBodyLimit(FormBytes).WithRateLimit("recovery", o => o.RecoveryCallsPerMinute);
    }

    static IResult Recover(HttpContext context, AccessGuard guard, AccountStore accounts, Outbox outbox, ServerOptions options)
    {
        var fields = FormFields.FromQuery(context.Request);
        guard.Configuration(fields, withApplication: true);
        var email = fields.Plain("email").Trim();
        if (!Registration.IsEmail(email))
        {
            // This refusal depends on the typed text alone, so it can differ from the neutral
            // answer without telling whether an account exists.
            return Results.Json(new RecuperaViewModel("Indirizzo e-mail non valido", false));
        }
        var user = accounts.UserByEmail(email);
        if (user is not null)
        {
            var token = Tokens.NewToken();
            // The store gets the hash and the link gets the token itself; Reset hashes what comes
            // back to find this entry. The expiry is a point in time on the same clock that Reset
            // reads.
            accounts.AddRecovery(Tokens.Hash(token), user.Id, options.Clock.GetUtcNow() + options.RecoveryLinkLifetime);
            var link = MediaUrls.SecureBaseUrl(context) + ResetPath + "?token=" + token;
            outbox.Write(user.Email, "Mirebolt: nuova password",
                $"Per scegliere una nuova password apri questo indirizzo entro un'ora:\n{link}\n\n" +
                "Se non hai chiesto tu il recupero, ignora questo messaggio.");
        }
        return Results.Json(Started);
    }

    static IResult ResetPage(HttpContext context)
    {
        var token = WebUtility.HtmlEncode(context.Request.Query["token"].ToString());
        // The form has no action, so the browser posts it to the address it was opened from, which
        // Map gives to Reset.
        return Page(context, $"""
            <form method="post">
              <input type="hidden" name="token" value="{token}">
              <label>Nuova password <input type="password" name="password" minlength="{Registration.MinimumPasswordLength}" required></label>
              <button type="submit">Salva</button>
            </form>
            """);
    }

    static async Task<IResult> Reset(HttpContext context, AccountStore accounts, HashingGate hashing, ServerOptions options)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var token = fields.Plain("token");
        var password = fields.Plain("password");
        // Checked before the token is looked up, so a password of seven characters is refused
        // without a call to the store.
        if (Registration.PasswordProblem(password) is { } problem)
        {
            return Page(context, $"<p>{WebUtility.HtmlEncode(problem)}.</p>", StatusCodes.Status400BadRequest);
        }
        var userId = accounts.RecoveryUser(Tokens.Hash(token), options.Clock.GetUtcNow());
        if (userId is null)
        {
            return Page(context, "<p>Il collegamento non è valido o è scaduto.</p>", StatusCodes.Status400BadRequest);
        }
        // The hash is awaited before SetPassword is called, so a hashing that fails or is
        // cancelled leaves the stored password as it was.
        accounts.SetPassword(userId.Value, await hashing.Run(() => PasswordHasher.Hash(password), context.RequestAborted));
        return Page(context, "<p>Password aggiornata: ora puoi accedere dall'app.</p>");
    }

    // The page carries a reset token in its address and a password in its form: nothing of it is cached, framed,
    // sent on as a referrer, or run but the browser's own form.
    const string PageSecurityPolicy = "default-src 'none'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// The body goes into the page as it stands, so callers must HTML-encode whatever comes from a
    /// request, as ResetPage does with the token.
    /// </summary>
    static IResult Page(HttpContext context, string body, int status = StatusCodes.Status200OK)
    {
        PublisherConsole.Html.NoStore(context.Response);
        context.Response.Headers.ContentSecurityPolicy = PageSecurityPolicy;
        context.Response.Headers["Referrer-Policy"] = "no-referrer";
        return Results.Content(
            $"<!doctype html><html lang=\"it\"><head><meta charset=\"utf-8\"><title>Mirebolt</title></head><body>{body}</body></html>",
            "text/html; charset=utf-8", statusCode: status);
    }
}
