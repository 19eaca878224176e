using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Mirebolt.Platform;

/// <summary>
/// Rewrites a parsed document to the shape the strict reader wants, guided by the target type: drops null members
/// (so they keep their initial values) and null array items, leaves out the items of a list of records that do not read
/// as their record, and, when lenient, renames keys that match a member only without regard to case.
/// </summary>
static class WireShape
{
    public static void Normalise(JsonNode node, JsonTypeInfo info, JsonSerializerOptions options, bool lenient)
    {
        switch (node)
        {
            case JsonObject obj when info.Kind == JsonTypeInfoKind.Object:
                NormaliseObject(obj, info, options, lenient);
                break;
            case JsonArray array when info is { Kind: JsonTypeInfoKind.Enumerable, ElementType: { } element }:
                NormaliseArray(array, options.GetTypeInfo(element), options, lenient);
                break;
        }
    }

    /// <summary>The exceptions that bad input raises while it is parsed, reshaped or read.</summary>
    public static bool IsBadInput(Exception e) =>
        e is JsonException or InvalidOperationException or ArgumentException or FormatException or OverflowException;

    static void NormaliseArray(JsonArray array, JsonTypeInfo elementInfo, JsonSerializerOptions options, bool lenient)
    {
        for (var i = array.Count - 1; i >= 0; i--)
        {
            var item = array[i];
            if (item == null)
            {
                array.RemoveAt(i);
                continue;
            }
            Normalise(item, elementInfo, options, lenient);
            if (elementInfo.Kind != JsonTypeInfoKind.Object) continue;
            try
            {
                item.Deserialize(elementInfo);
            }
            catch (Exception e) when (IsBadInput(e))
            {
                Log.Warning($"Json: item {i} of a list of {elementInfo.Type.Name} left out: {e.Message}");
                array.RemoveAt(i);
            }
        }
    }

    static void NormaliseObject(JsonObject obj, JsonTypeInfo info, JsonSerializerOptions options, bool lenient)
    {
        foreach (var key in obj.Where(p => p.Value == null).Select(p => p.Key).ToList()) obj.Remove(key);
        if (lenient) RenameCaseInsensitiveMatches(obj, info);

        foreach (var property in info.Properties)
        {
            if (obj[property.Name] is { } value) Normalise(value, options.GetTypeInfo(property.PropertyType), options, lenient);
        }
    }

    static void RenameCaseInsensitiveMatches(JsonObject obj, JsonTypeInfo info)
    {
        foreach (var property in info.Properties)
        {
            if (obj.ContainsKey(property.Name)) continue;
            var match = obj.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, property.Name, StringComparison.OrdinalIgnoreCase));
            if (match == null) continue;
            var value = obj[match];
            obj.Remove(match);
            obj[property.Name] = value;
        }
    }
}
