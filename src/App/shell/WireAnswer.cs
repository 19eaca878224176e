using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.shell;

/// <summary>Reads a server's answer as a wire record; an unreadable one is logged in the common format and refused.</summary>
public static class WireAnswer
{
    public static bool TryRead<T>(string text, string className, string operation, [MaybeNullWhen(false)] out T answer) where T : class
    {
        try
        {
            answer = WireJson.Read<T>(text);
            return true;
        }
        catch (JsonException e)
        {
            RequestLog.Exception(className, operation, e);
            answer = null;
            return false;
        }
    }
}
