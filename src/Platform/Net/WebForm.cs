namespace Mirebolt.Platform.Net;

/// <summary>The named text fields of a form post, in the order they were added; sent form-URL encoded.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Adds a field after the others; a null value is sent as the empty text.</summary>
    public void AddField(string name, string? value) => _fields.Add(new(name, value ?? ""));

    /// <summary>application/x-www-form-urlencoded: UTF-8, percent escapes, '+' for spaces.</summary>
    internal HttpContent ToContent() => new FormUrlEncodedContent(_fields);
}
