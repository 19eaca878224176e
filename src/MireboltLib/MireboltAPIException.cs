namespace MireboltLib;

/// <summary>The server answered, but with a status outside 200–299.</summary>
public sealed class MireboltAPIException : Exception
{
    public MireboltAPIException(string message, int statusCode = 0) : base(message) => StatusCode = statusCode;

    /// <summary>The answer's HTTP status, so callers can tell a refusal they expect (a conflict) from a fault.</summary>
    public int StatusCode { get; }
}
