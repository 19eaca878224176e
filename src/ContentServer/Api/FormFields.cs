/*
 * Wraps a lookup by name, over a posted form or a query string, so handlers read both the same
 * way. The Base64 readers take the raw value through OptionalPlain and then decode it strictly. A
 * required field that is absent, or a value that does not decode or parse, becomes a bad-request
 * exception, while the optional readers return null for an absent field.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace Mirebolt.ContentServer.Api;

/// <summary>The named values of one request, read as the app sends them: Base64 of UTF-8, or plain.</summary>
public sealed class FormFields
{
    /// <summary>
    /// Invalid bytes throw instead of turning into replacement characters, which lets TryDecode
    /// report them as a failure.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    readonly Func<string, StringValues> _values;

    FormFields(Func<string, StringValues> values) => _values = values;

    public static async Task<FormFields> ReadAsync(HttpRequest request)
    {
        // ReadFormAsync throws on a body that is not a form, so this check turns that case into a
        // bad request.
        if (!request.HasFormContentType)
        {
            throw RequestRejectedException.BadRequest("expected a form post");
        }
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        return new FormFields(name => form[name]);
    }

    public static FormFields FromQuery(HttpRequest request) => new(name => request.Query[name]);

    /// <summary>
    /// True for a field sent with an empty value too.
    /// </summary>
    public bool Has(string name) => _values(name).Count > 0;

    /// <summary>A required field; the last one wins when the app repeats a name.</summary>
    public string Plain(string name) => OptionalPlain(name) ?? throw RequestRejectedException.BadRequest($"missing field \"{name}\"");

    public string? OptionalPlain(string name)
    {
        var values = _values(name);
        // Null means absent; a field sent empty gives "". For a=1&a=2 the result is "2".
        return values.Count == 0 ? null : values[^1] ?? "";
    }

    public string Base64(string name) => Decode(name, Plain(name));

    public string? OptionalBase64(string name) => OptionalPlain(name) is { } raw ? Decode(name, raw) : null;

    /// <summary>
    /// Accepts "-5" but not "", " 5", "1,000" or "5.0", whatever the server's culture.
    /// </summary>
    public long Base64Integer(string name) =>
        long.TryParse(Base64(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw RequestRejectedException.BadRequest($"field \"{name}\" is not a whole number");

    public long PlainInteger(string name) =>
        long.TryParse(Plain(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw RequestRejectedException.BadRequest($"field \"{name}\" is not a whole number");

    /// <summary>Base64 of UTF-8 text; a query string turns an unescaped "+" into a space, which Base64 never holds.</summary>
    public static bool TryDecode(string raw, out string text)
    {
        text = "";
        if (raw.Length == 0)
        {
            return true;
        }
        try
        {
            // The text "~~~" encodes to "fn5+" and may arrive as "fn5 "; without the replacement
            // the space would be skipped and the remaining three characters fail to decode.
            text = StrictUtf8.GetString(Convert.FromBase64String(raw.Replace(' ', '+')));
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return false;
        }
    }

    static string Decode(string name, string raw) =>
        TryDecode(raw, out var text) ? text : throw RequestRejectedException.BadRequest($"field \"{name}\" is not valid Base64");
}
