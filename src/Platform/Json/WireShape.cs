using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Json;

/// <summary>
/// Rewrites a parsed document to the shape the strict reader wants, guided by the target type: drops null members
/// (so they keep their initial values) and null array items, when lenient renames keys that match a member only
/// without regard to case, and when asked leaves out the items of a list of records that do not read as their record.
/// </summary>
static class WireShape
{
    /// <summary>Reshapes <paramref name="node"/> in place; the number of unreadable items it left out.</summary>
    public static int Normalise(JsonNode node, JsonTypeInfo info, JsonSerializerOptions options, bool lenient, bool dropUnreadableItems) =>
        node switch
        {
            JsonObject obj when info.Kind == JsonTypeInfoKind.Object => NormaliseObject(obj, info, options, lenient, dropUnreadableItems),
            JsonArray array when info is { Kind: JsonTypeInfoKind.Enumerable, ElementType: { } element } =>
                NormaliseArray(array, options.GetTypeInfo(element), options, lenient, dropUnreadableItems),
            _ => 0,
        };

    /// <summary>The exceptions that bad input raises while it is parsed, reshaped or read.</summary>
    public static bool IsBadInput(Exception e) =>
        e is JsonException or InvalidOperationException or ArgumentException or FormatException or OverflowException;

    static int NormaliseArray(JsonArray array, JsonTypeInfo elementInfo, JsonSerializerOptions options, bool lenient, bool dropUnreadableItems)
    {
        var dropped = 0;
        for (var i = array.Count - 1; i >= 0; i--)
        {
            var item = array[i];
            if (item == null)
            {
                Log.Warning($"Json: item {i} of a list of {elementInfo.Type.Name} is null, left out");
                array.RemoveAt(i);
                continue;
            }
            dropped += Normalise(item, elementInfo, options, lenient, dropUnreadableItems);
            if (!dropUnreadableItems || elementInfo.Kind != JsonTypeInfoKind.Object) continue;
            try
            {
                item.Deserialize(elementInfo);
            }
            catch (Exception e) when (IsBadInput(e))
            {
                Log.Warning($"Json: item {i} of a list of {elementInfo.Type.Name} left out: {e.Message}");
                array.RemoveAt(i);
                dropped++;
            }
        }
        return dropped;
    }

    static int NormaliseObject(JsonObject obj, JsonTypeInfo info, JsonSerializerOptions options, bool lenient, bool dropUnreadableItems)
    {
        foreach (var key in obj.Where(p => p.Value == null).Select(p => p.Key).ToList()) obj.Remove(key);
        if (lenient) RenameCaseInsensitiveMatches(obj, info);

        var dropped = 0;
        foreach (var property in info.Properties)
        {
            if (obj[property.Name] is { } value)
                dropped += Normalise(value, options.GetTypeInfo(property.PropertyType), options, lenient, dropUnreadableItems);
        }
        return dropped;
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
