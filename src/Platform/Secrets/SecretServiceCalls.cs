/*
 * Builds D-Bus messages for the desktop keyring and decodes the replies, holding no state beyond
 * constants. Each call writes a header whose signature string must match the values written after
 * it, in the same order, then sends the message through Limited, which bounds the wait.
 * SecretServiceStore supplies the connected DBusConnection and chains the calls: ReadAlias gives
 * the collection path, SearchItems the item paths, and OpenSession the session path that GetSecret
 * and CreateItem need and CloseSession ends. Error replies from the bus pass through unchanged for
 * the store to translate, while a timeout surfaces as CredentialStoreException.
 */
using Tmds.DBus.Protocol;

namespace Mirebolt.Platform.Secrets;

/// <summary>The few freedesktop Secret Service methods the store needs, each with its own time limit.</summary>
static class SecretServiceCalls
{
    public const string ServiceName = "org.freedesktop.secrets";
    /// <summary>
    /// D-Bus has no null object path, so the service answers with the root path to mean "none".
    /// ReadAlias, CreateItem and DeleteItem return it as it comes, and callers must compare with it
    /// before using the path as a target.
    /// </summary>
    public const string NoObject = "/";

    /// <summary>
    /// Only OpenSession and ReadAlias go to this object; the other calls are addressed to the path
    /// of a collection, item, session or prompt that an earlier reply returned.
    /// </summary>
    const string ServicePath = "/org/freedesktop/secrets";
    const string ServiceInterface = "org.freedesktop.Secret.Service";
    const string CollectionInterface = "org.freedesktop.Secret.Collection";
    const string ItemInterface = "org.freedesktop.Secret.Item";
    const string PromptInterface = "org.freedesktop.Secret.Prompt";
    const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    const string TextContentType = "text/plain; charset=utf8";

    // Long enough for a loaded machine; short enough that a hung keyring cannot freeze the app for long.
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Waits through the overload without a result, then awaits the finished call again to take its
    /// value, which no longer blocks.
    /// </summary>
    public static async Task<T> Limited<T>(Task<T> call, string what)
    {
        // The cast selects the non-generic overload; without it this method would call itself
        // without end.
        await Limited((Task)call, what).ConfigureAwait(false);
        return await call.ConfigureAwait(false);
    }

    /// <summary>
    /// The limit covers one call, not a whole operation: a read that searches, opens a session,
    /// gets the secret and closes may take up to four times CallTimeout. WaitAsync ends only the
    /// waiting, so a request that timed out may still be carried out by the service.
    /// </summary>
    public static async Task Limited(Task call, string what)
    {
        try
        {
            await call.WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new CredentialStoreException($"Secret Service: {what} got no answer within {CallTimeout.TotalSeconds:0} s");
        }
    }

    /// <summary>A session with the "plain" algorithm; the session bus is the user's own.</summary>
    public static Task<string> OpenSession(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ServicePath, ServiceInterface, "OpenSession", "sv");
        writer.WriteString("plain");
        // The signature "sv" demands a variant after the algorithm name, so one is written even
        // though it carries no text.
        writer.WriteVariantString("");
        return Limited(connection.CallMethodAsync(writer.CreateMessage(), static (message, _) =>
        {
            var reader = message.GetBodyReader();
            // The reply holds a variant and then the session path; values can only be read in
            // order, so the variant is read to get past it.
            reader.ReadVariantValue();
            return reader.ReadObjectPathAsString();
        }, null), "OpenSession");
    }

    public static Task CloseSession(DBusConnection connection, string session)
    {
        using var writer = connection.GetMessageWriter();
        // The session is itself the object called, so its path stands where the other calls name a
        // collection or item.
        writer.WriteMethodCallHeader(ServiceName, session, "org.freedesktop.Secret.Session", "Close");
        return Limited(connection.CallMethodAsync(writer.CreateMessage()), "Session.Close");
    }

    /// <summary>The collection behind an alias such as "default"; <see cref="NoObject"/> when there is none.</summary>
    public static Task<string> ReadAlias(DBusConnection connection, string alias)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ServicePath, ServiceInterface, "ReadAlias", "s");
        writer.WriteString(alias);
        return Limited(connection.CallMethodAsync(writer.CreateMessage(), static (message, _) =>
            message.GetBodyReader().ReadObjectPathAsString(), null), "ReadAlias");
    }

    public static Task<bool> IsLocked(DBusConnection connection, string collection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, collection, PropertiesInterface, "Get", "ss");
        // Properties.Get takes the interface that owns the property, then its name, and answers
        // with a variant that wraps the boolean.
        writer.WriteString(CollectionInterface);
        writer.WriteString("Locked");
        return Limited(connection.CallMethodAsync(writer.CreateMessage(), static (message, _) =>
            message.GetBodyReader().ReadVariantValue().GetBool(), null), "reading Locked");
    }

    /// <summary>
    /// An item matches when it carries all the given attributes; no match gives an empty array, not
    /// an error.
    /// </summary>
    public static Task<string[]> SearchItems(DBusConnection connection, string collection, IReadOnlyDictionary<string, string> attributes)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, collection, CollectionInterface, "SearchItems", "a{ss}");
        var start = writer.WriteDictionaryStart();
        foreach (var (name, value) in attributes)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(name);
            writer.WriteString(value);
        }
        // The array's byte length precedes its entries on the wire, so it can be filled in only
        // now, at the place that start remembers.
        writer.WriteDictionaryEnd(start);
        return Limited(connection.CallMethodAsync(writer.CreateMessage(), static (message, _) =>
            message.GetBodyReader().ReadArrayOfObjectPath().Select(path => path.ToString()).ToArray(), null), "SearchItems");
    }

    /// <summary>The secret's bytes; the caller clears them when done.</summary>
    public static Task<byte[]> GetSecret(DBusConnection connection, string item, string session)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, item, ItemInterface, "GetSecret", "o");
        writer.WriteObjectPath(session);
        return Limited(connection.CallMethodAsync(writer.CreateMessage(), static (message, _) =>
        {
            var reader = message.GetBodyReader();
            // The reply is one struct (oayays): session path, parameters, secret bytes, content
            // type. The first two are read only to reach the third, and the content type is left
            // unread.
            reader.AlignStruct();
            reader.ReadObjectPath();
            reader.ReadArrayOfByte();
            return reader.ReadArrayOfByte();
        }, null), "GetSecret");
    }

    /// <summary>Creates or replaces the item with these attributes; the answer is the prompt path (<see cref="NoObject"/> when none is needed).</summary>
    public static Task<string> CreateItem(
        DBusConnection connection, string collection, string label, IReadOnlyDictionary<string, string> attributes, string session, byte[] secret)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b");
        // The body follows the signature in three parts: the a{sv} properties, the (oayays) secret
        // struct and the b replace flag.
        var properties = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("org.freedesktop.Secret.Item.Label");
        writer.WriteVariantString(label);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("org.freedesktop.Secret.Item.Attributes");
        // These must be the same pairs SearchItems is given later, or the stored item will not be
        // found.
        writer.WriteVariant(new Dict<string, string>(attributes.ToDictionary()).AsVariantValue());
        writer.WriteDictionaryEnd(properties);
        writer.WriteStructureStart();
        writer.WriteObjectPath(session);
        writer.WriteArray(Array.Empty<byte>());
        writer.WriteArray(secret);
        writer.WriteString(TextContentType);
        // True replaces an item with equal attributes, so storing a key twice keeps one item
        // instead of adding a second.
        writer.WriteBool(true);
        return Limited(connection.CallMethodAsync(writer.CreateMessage(), static (message, _) =>
        {
            var reader = message.GetBodyReader();
            // The reply is the new item's path, then the prompt's; only the prompt tells the
            // caller whether the item was stored without the user's consent being asked.
            reader.ReadObjectPath();
            return reader.ReadObjectPathAsString();
        }, null), "CreateItem");
    }

    /// <summary>Deletes the item; the answer is the prompt path (<see cref="NoObject"/> when none is needed).</summary>
    public static Task<string> DeleteItem(DBusConnection connection, string item)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, item, ItemInterface, "Delete");
        return Limited(connection.CallMethodAsync(writer.CreateMessage(), static (message, _) =>
            message.GetBodyReader().ReadObjectPathAsString(), null), "Item.Delete");
    }

    /// <summary>Withdraws a prompt the service offered, so nothing waits on a dialogue nobody will answer.</summary>
    public static Task DismissPrompt(DBusConnection connection, string prompt)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, prompt, PromptInterface, "Dismiss");
        return Limited(connection.CallMethodAsync(writer.CreateMessage()), "Prompt.Dismiss");
    }
}
