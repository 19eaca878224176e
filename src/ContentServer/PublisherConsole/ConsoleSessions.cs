using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// Console sign-in by cookie. The cookie holds a random token whose hash is the session row, so every replica
/// knows it; each session has its own form token that every form posts back (the synchroniser pattern).
/// </summary>
public sealed class ConsoleSessions(PublisherStore publishers, ServerOptions options, TimeProvider clock)
{
    public const string FormTokenField = "form_token";
    const string SessionCookie = "mb_console";
    // Before sign-in there is no session: the sign-in form's token is checked against this cookie instead.
    const string SignInCookie = "mb_console_signin";

    // The session is looked up once per request, by the role check and the page alike.
    static readonly object CurrentKey = new();

    public PublisherSession? Current(HttpContext context)
    {
        if (context.Items.TryGetValue(CurrentKey, out var known))
        {
            return (PublisherSession?)known;
        }
        var session = CurrentTokenHash(context) is { } hash ? publishers.Session(hash, clock.GetUtcNow()) : null;
        context.Items[CurrentKey] = session;
        return session;
    }

    /// <summary>The hash of the session cookie's token, as the session row is keyed.</summary>
    public static string? CurrentTokenHash(HttpContext context) =>
        context.Request.Cookies.TryGetValue(SessionCookie, out var token) && token.Length > 0 ? Tokens.Hash(token) : null;

    public void Start(HttpContext context, PublisherRecord publisher)
    {
        var token = Tokens.NewToken();
        var now = clock.GetUtcNow();
        var expires = now + options.SessionLifetime;
        publishers.AddSession(Tokens.Hash(token), publisher.Id, Tokens.NewToken(), now, expires, Api.Balancer.ClientAddress(context));
        context.Response.Cookies.Append(SessionCookie, token, Cookie(expires));
        context.Response.Cookies.Delete(SignInCookie, Cookie(null));
    }

    public void End(HttpContext context)
    {
        context.Items.Remove(CurrentKey);
        if (context.Request.Cookies.TryGetValue(SessionCookie, out var token))
        {
            publishers.EndSession(Tokens.Hash(token));
        }
        context.Response.Cookies.Delete(SessionCookie, Cookie(null));
    }

    /// <summary>The token the sign-in form carries, set as a cookie beside it.</summary>
    public string SignInToken(HttpContext context)
    {
        var token = Tokens.NewToken();
        context.Response.Cookies.Append(SignInCookie, token, Cookie(null));
        return token;
    }

    public static bool SignInTokenMatches(HttpContext context, string? posted) =>
        posted is { Length: > 0 } && context.Request.Cookies.TryGetValue(SignInCookie, out var expected)
        && Tokens.SecretMatches(posted, expected ?? "");

    public static bool FormTokenMatches(PublisherSession session, string? posted) =>
        posted is { Length: > 0 } && Tokens.SecretMatches(posted, session.FormToken);

    static CookieOptions Cookie(DateTimeOffset? expires) => new()
    {
        Path = Html.Root,
        HttpOnly = true,
        Secure = true,
        SameSite = SameSiteMode.Strict,
        Expires = expires,
        IsEssential = true,
    };
}
