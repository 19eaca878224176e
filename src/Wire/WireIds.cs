using System.Text.Json;

namespace Mirebolt.Wire;

/// <summary>The server's ids are 64-bit; the app keeps them as int.</summary>
public static class WireIds
{
    public static bool Fits(long id) => id is >= int.MinValue and <= int.MaxValue;

    /// <summary>An id outside int is a bad answer, as it is where an answer is read into an int.</summary>
    /// <exception cref="JsonException">The id does not fit an int.</exception>
    public static int Narrow(long id) =>
        Fits(id) ? (int)id : throw new JsonException($"The id {id} does not fit the app's ids.");
}
