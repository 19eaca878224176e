using Mirebolt.ContentServer.Api;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>What a member of an organisation may do, each role all that the one before may.</summary>
public enum ConsoleRole
{
    /// <summary>Reads the catalogues and their engagement.</summary>
    Viewer,

    /// <summary>Also uploads drafts, publishes, edits and takes catalogues down.</summary>
    Editor,

    /// <summary>Also invites, changes roles, removes members, deletes and hands catalogues over.</summary>
    Owner,
}

public static class ConsoleRoles
{
    public static readonly IReadOnlyList<ConsoleRole> All = Enum.GetValues<ConsoleRole>();

    public static string Name(ConsoleRole role) => role.ToString().ToLowerInvariant();

    public static ConsoleRole Parse(string name) =>
        All.FirstOrDefault(r => Name(r) == name, ConsoleRole.Viewer);

    public static ConsoleRole? TryParse(string? name) => All.Where(r => Name(r) == name).Select(r => (ConsoleRole?)r).FirstOrDefault();

    /// <summary>
    /// Refuses the route, before its handler reads anything, to a signed-in member whose role is below the one named;
    /// a request without a session goes on to the handler, which sends it to sign in.
    /// </summary>
    public static RouteHandlerBuilder RequireRole(this RouteHandlerBuilder route, ConsoleRole least) =>
        route.AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            if (context.RequestServices.GetRequiredService<ConsoleSessions>().Current(context) is { } session && session.Publisher.Role < least)
            {
                throw RequestRejectedException.Forbidden($"As {Article(session.Publisher.Role)} of your organisation you cannot do this; " +
                                                         $"it needs {Article(least)}.");
            }
            return await next(invocation);
        });

    static string Article(ConsoleRole role) => (role == ConsoleRole.Owner ? "an " : "a ") + Name(role);
}
