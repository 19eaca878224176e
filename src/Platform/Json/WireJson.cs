using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Json;

/// <summary>
/// JSON of the wire records. Reading fills public fields and properties:
/// <list type="bullet">
/// <item>a member is filled from the key of exactly the same name (case counts); <see cref="ReadLenient{T}"/> then also
/// takes a key that matches only without regard to case, when the exact key is absent;</item>
/// <item>an absent key, and a key whose value is null, leave the member's initial value;</item>
/// <item>unknown keys are ignored; arrays fill lists and arrays;</item>
/// <item>a null item of an array is left out, and so is an item of a list of records that cannot be read as its
/// record (with a warning): one bad item costs only that item;</item>
/// <item>a number may also arrive as a quoted text ("12"); any other mismatch of types, and a key given twice in
/// one object, fail the read.</item>
/// </list>
/// Writing gives the keys in member order (of a record mixing both kinds, properties before fields), nulls as null.
/// Whatever the input, a failed read raises <see cref="JsonException"/> and nothing else.
/// </summary>
public static class WireJson
{
    static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    static readonly JsonSerializerOptions WriteOptions = new()
    {
        IncludeFields = true,
        // Italian letters stay readable; characters that matter to HTML are still escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    public static T Read<T>(string json) => Read<T>(json, lenient: false);

    /// <summary>For the maker's library: exact names first, then names without regard to letter case.</summary>
    public static T ReadLenient<T>(string json) => Read<T>(json, lenient: true);

    public static string Write(object? value) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), WriteOptions);

    static T Read<T>(string json, bool lenient)
    {
        try
        {
            var info = ReadOptions.GetTypeInfo(typeof(T));
            var node = JsonNode.Parse(json) ?? throw new JsonException($"Expected a {typeof(T).Name}, got null.");
            WireShape.Normalise(node, info, ReadOptions, lenient, dropUnreadableItems: false);
            try
            {
                return Deserialize<T>(node);
            }
            catch (Exception e) when (WireShape.IsBadInput(e))
            {
                // Most answers read whole; only a failed one is searched item by item for what made it fail.
                if (WireShape.Normalise(node, info, ReadOptions, lenient, dropUnreadableItems: true) == 0) throw;
                return Deserialize<T>(node);
            }
        }
        catch (Exception e) when (e is not JsonException && WireShape.IsBadInput(e))
        {
            // A lone surrogate, a bad Base64 text or a key given twice surface as other exceptions on the way.
            throw new JsonException(e.Message, e);
        }
    }

    static T Deserialize<T>(JsonNode node) =>
        node.Deserialize<T>(ReadOptions) ?? throw new JsonException($"Expected a {typeof(T).Name}, got null.");
}
