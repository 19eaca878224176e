/*
 * Loads a catalogue's manifest in two passes over the same bytes. The first walks the tokens
 * beside the manifest classes, found by reflection, and notes unknown fields with their lines; the
 * second deserializes, which finds missing fields and values of the wrong kind. Problems are added
 * to the caller's list instead of being thrown. A returned manifest can still come with problems,
 * so callers must look at both.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mirebolt.ContentServer.Publishing;

/// <summary>
/// Reads manifest.json and says what is wrong with it in a publisher's words, with the line: broken JSON,
/// fields that are not fields (all of them, not the first), values of the wrong kind and missing fields.
/// </summary>
public static class ManifestReader
{
    /// <summary>
    /// Within this class the constant hides System.IO.File, which is why the file calls below are
    /// written with their namespace.
    /// </summary>
    public const string File = "manifest.json";

    /// <summary>
    /// Must allow the same comments and trailing commas as `Reader`, or one pass would refuse a
    /// file that the other accepts.
    /// </summary>
    static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    static readonly JsonReaderOptions Reader = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The manifest, or null with the problems that keep it from being read.</summary>
    public static CatalogueManifest? Read(byte[] utf8, List<string> problems)
    {
        var lines = new LineIndex(utf8);
        try
        {
            var reader = new Utf8JsonReader(utf8, Reader);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add($"{File} must hold one JSON object, starting with {{.");
                return null;
            }
            // Kept apart until the walk ends: if the JSON breaks halfway, the exception skips the
            // AddRange and the syntax problem is reported alone.
            var unknown = new List<string>();
            CheckFields(ref reader, typeof(CatalogueManifest), "", lines, unknown);
            // The rest is still read: every other problem is listed beside these.
            problems.AddRange(unknown);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, hence the + 1.
            problems.Add($"In {File}, line {e.LineNumber + 1}: {SyntaxProblem(e.Message)}");
            return null;
        }
        try
        {
            // The deserializer ignores unknown fields by default, so the manifest is returned even
            // when the first pass reported some.
            return JsonSerializer.Deserialize<CatalogueManifest>(utf8, Json) ?? throw new JsonException("null");
        }
        catch (JsonException e)
        {
            problems.Add(ValueProblem(e));
            return null;
        }
    }

    /// <summary>Walks one object, noting every property that the type does not have, with its line.</summary>
    static void CheckFields(ref Utf8JsonReader reader, Type type, string where, LineIndex lines, List<string> unknown)
    {
        // Expects the reader on the object's opening brace and leaves it on the matching closing
        // one, so the caller's loop continues with the next token.
        var fields = Fields(type);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            // Taken before the reader moves on to the value, which may stand on a later line than
            // its name.
            var line = lines.LineOf(reader.TokenStartIndex);
            reader.Read();
            if (!fields.TryGetValue(name, out var fieldType))
            {
                unknown.Add($"In {File}, line {line}: «{name}» is not a field of {(where.Length == 0 ? "the catalogue" : where)}; " +
                            $"its fields are {string.Join(", ", fields.Keys)}.");
                // Passes over a whole object or array and does nothing on a plain value. Fields
                // inside an unknown field are therefore not reported as well.
                reader.Skip();
                continue;
            }
            // The place grows with the depth, for example «checklists» item 1 → «items» item 3.
            CheckValue(ref reader, fieldType, where.Length == 0 ? $"«{name}»" : $"{where} → «{name}»", lines, unknown);
        }
    }

    /// <summary>
    /// Descends when the token and the declared type agree on an object or a list of manifest
    /// objects. Anything else is skipped, including text where an object belongs; the deserializer
    /// reports that afterwards.
    /// </summary>
    static void CheckValue(ref Utf8JsonReader reader, Type type, string where, LineIndex lines, List<string> unknown)
    {
        var element = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (reader.TokenType == JsonTokenType.StartObject && IsManifestType(type))
        {
            CheckFields(ref reader, type, where, lines, unknown);
        }
        else if (reader.TokenType == JsonTokenType.StartArray && element is not null && IsManifestType(element))
        {
            var i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                CheckValue(ref reader, element, $"{where} item {++i}", lines, unknown);
            }
        }
        else
        {
            reader.Skip();
        }
    }

    /// <summary>
    /// Tells the manifest's own classes by their namespace; `string` and `List&lt;&gt;` are classes
    /// too but live elsewhere. A manifest class moved to another namespace would no longer have its
    /// fields checked.
    /// </summary>
    static bool IsManifestType(Type type) => type.Namespace == typeof(CatalogueManifest).Namespace && type.IsClass;

    /// <summary>
    /// Uses the JSON name, or the property's own name where there is none, as in
    /// ManifestConfiguration. A conditional JsonIgnore keeps the field, so `Optional` stays known.
    /// Names are case-sensitive, as they are for the deserializer: "Slug" is unknown, "slug" is
    /// not.
    /// </summary>
    static Dictionary<string, Type> Fields(Type type) => type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.GetCustomAttribute<JsonIgnoreAttribute>()?.Condition != JsonIgnoreCondition.Always)
        .ToDictionary(p => p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? p.Name, p => p.PropertyType, StringComparer.Ordinal);

    /// <summary>The reader's message (written for developers) in a publisher's words.</summary>
    static string SyntaxProblem(string message) => message switch
    {
        _ when message.Contains("is invalid after a value") => "a comma is missing at the end of the line before, or here.",
        _ when message.Contains("is invalid after a property name") => "a colon is missing between a field's name and its value.",
        _ when message.Contains("is an invalid start of a property name") => "a field's name must be written in double quotes.",
        _ when message.Contains("is an invalid start of a value") || message.Contains("invalid") && message.Contains("literal") =>
            "a value here is not JSON: text goes in double quotes, and true, false and numbers without them.",
        _ when message.Contains("end of data") || message.Contains("Expected depth to be zero") =>
            "the file ends before every { and [ is closed.",
        _ when message.Contains("after a single JSON value") => "there is more after the catalogue's closing }.",
        _ => "the JSON is not well formed here.",
    };

    static string ValueProblem(JsonException e)
    {
        var line = e.LineNumber is { } n ? $", line {n + 1}" : "";
        // Drops the leading "$." of the JSON path: "$.markers[0].image" becomes
        // "markers[0].image". A bare "$" has nothing left to name.
        var field = e.Path is { Length: > 2 } path ? "«" + path[2..] + "»" : "a value";
        if (e.Message.Contains("missing required properties"))
        {
            // The 10 is the length of "including:", so what remains is the list of names without
            // its final full stop.
            var missing = e.Message[(e.Message.IndexOf("including:", StringComparison.Ordinal) + 10)..].Trim().TrimEnd('.');
            return $"In {File}{line}: a required field is missing: {missing}.";
        }
        var kind = e.Message switch
        {
            _ when e.Message.Contains("System.Int32") => "a whole number",
            _ when e.Message.Contains("System.Boolean") => "true or false",
            _ when e.Message.Contains("System.String") => "text in double quotes",
            _ when e.Message.Contains("List") => "a list in [ ]",
            _ => "a value of another kind",
        };
        return $"In {File}{line}: {field} must be {kind}.";
    }

    /// <summary>Byte offsets to 1-based line numbers.</summary>
    sealed class LineIndex(byte[] utf8)
    {
        /// <summary>
        /// Offsets where lines begin: zero, then the byte after each line feed. They are ascending
        /// by construction, as the binary search needs.
        /// </summary>
        readonly int[] _starts = [0, .. utf8.Select((b, i) => (b, i)).Where(x => x.b == (byte)'\n').Select(x => x.i + 1)];

        public int LineOf(long offset)
        {
            var i = Array.BinarySearch(_starts, (int)offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }

    /// <summary>
    /// Reports a missing file as a problem, then hands the bytes to the other overload.
    /// </summary>
    public static CatalogueManifest? Read(string folder, List<string> problems)
    {
        var file = Path.Combine(folder, File);
        if (!System.IO.File.Exists(file))
        {
            problems.Add($"The zip holds no {File} (at its top, or in its one folder).");
            return null;
        }
        return Read(System.IO.File.ReadAllBytes(file), problems);
    }
}
