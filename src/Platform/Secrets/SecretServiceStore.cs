using System.Text;
using Mirebolt.Platform.UI;
using Tmds.DBus.Protocol;
using static Mirebolt.Platform.Secrets.SecretServiceCalls;

namespace Mirebolt.Platform.Secrets;

/// <summary>
/// Credentials in the default collection of the freedesktop Secret Service (the desktop keyring), one item per
/// key, found by the attributes application=<see cref="ApplicationName"/> and key=the key. It never asks the
/// user anything: a locked keyring is a failure (at opening, the caller falls back to the encrypted file).
/// </summary>
public sealed class SecretServiceStore : ICredentialStore, IDisposable
{
    public const string ApplicationName = "Mirebolt";

    readonly DBusConnection _connection;
    readonly string _collection;

    SecretServiceStore(DBusConnection connection, string collection)
    {
        _connection = connection;
        _collection = collection;
    }

    /// <summary>
    /// The store when a Secret Service runs on the session bus with an unlocked default collection;
    /// otherwise null, with <paramref name="reason"/> saying why.
    /// </summary>
    public static SecretServiceStore? TryOpen(out string reason) => TryOpen(DBusAddress.Session, out reason);

    internal static SecretServiceStore? TryOpen(string? address, out string reason)
    {
        if (string.IsNullOrEmpty(address))
        {
            reason = "no session bus";
            return null;
        }
        var connection = new DBusConnection(address);
        try
        {
            // Off the main loop, so no continuation waits for a frame that this call is blocking.
            var (collection, refusal) = Task.Run(() => Probe(connection)).GetAwaiter().GetResult();
            if (collection is not null)
            {
                reason = string.Empty;
                return new SecretServiceStore(connection, collection);
            }
            reason = refusal;
        }
        catch (CredentialStoreException e)
        {
            reason = e.Message;
        }
        catch (Exception e)
        {
            reason = $"no usable Secret Service ({e.GetType().Name}: {e.Message})";
        }
        connection.Dispose();
        return null;
    }

    public bool TryGet(string key, out string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var secret = Run("reading a credential", async () =>
        {
            var items = await SearchItems(_connection, _collection, Attributes(key)).ConfigureAwait(false);
            if (items.Length == 0) return null;
            return await InSession(session => GetSecret(_connection, items[0], session)).ConfigureAwait(false);
        });
        if (secret is null)
        {
            value = string.Empty;
            return false;
        }
        value = Encoding.UTF8.GetString(secret);
        Array.Clear(secret);
        return true;
    }

    public void Set(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        var secret = Encoding.UTF8.GetBytes(value);
        try
        {
            Run("storing a credential", async () =>
            {
                var prompt = await InSession(session =>
                    CreateItem(_connection, _collection, $"{ApplicationName} {key}", Attributes(key), session, secret)).ConfigureAwait(false);
                await RefusePrompt(prompt).ConfigureAwait(false);
            });
        }
        finally
        {
            Array.Clear(secret);
        }
    }

    public void Delete(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Run("deleting a credential", async () =>
        {
            foreach (var item in await SearchItems(_connection, _collection, Attributes(key)).ConfigureAwait(false))
            {
                await RefusePrompt(await DeleteItem(_connection, item).ConfigureAwait(false)).ConfigureAwait(false);
            }
        });
    }

    public void Dispose() => _connection.Dispose();

    static async Task<(string? Collection, string Refusal)> Probe(DBusConnection connection)
    {
        await Limited(connection.ConnectAsync().AsTask(), "connecting to the session bus").ConfigureAwait(false);
        var services = await Limited(connection.ListServicesAsync(), "listing services").ConfigureAwait(false);
        if (!services.Contains(ServiceName)) return (null, "no Secret Service on the session bus");
        var collection = await ReadAlias(connection, "default").ConfigureAwait(false);
        if (collection == NoObject) return (null, "the keyring has no default collection");
        if (await IsLocked(connection, collection).ConfigureAwait(false)) return (null, "the keyring's default collection is locked");
        await CloseSession(connection, await OpenSession(connection).ConfigureAwait(false)).ConfigureAwait(false);
        return (collection, string.Empty);
    }

    static Dictionary<string, string> Attributes(string key) => new()
    {
        ["application"] = ApplicationName,
        ["key"] = key,
    };

    async Task<T> InSession<T>(Func<string, Task<T>> call)
    {
        var session = await OpenSession(_connection).ConfigureAwait(false);
        try
        {
            return await call(session).ConfigureAwait(false);
        }
        finally
        {
            await CloseSession(_connection, session).ConfigureAwait(false);
        }
    }

    // A prompt means the keyring wants the user to unlock or confirm; the app never waits on that.
    async Task RefusePrompt(string prompt)
    {
        if (prompt == NoObject) return;
        await DismissPrompt(_connection, prompt).ConfigureAwait(false);
        throw new CredentialStoreException("Secret Service: the keyring is locked and asks for confirmation");
    }

    void Run(string what, Func<Task> operation) => Run(what, async () =>
    {
        await operation().ConfigureAwait(false);
        return true;
    });

    T Run<T>(string what, Func<Task<T>> operation)
    {
        try
        {
            // Off the main loop, so no continuation waits for a frame that this call is blocking.
            return Task.Run(operation).GetAwaiter().GetResult();
        }
        catch (DBusExceptionBase e)
        {
            var detail = e is DBusErrorReplyException reply ? reply.ErrorName : e.GetType().Name;
            throw new CredentialStoreException($"Secret Service: {what} failed ({detail})", e);
        }
    }
}
