/*
 * Carries a refusal out of nested calls as an exception that holds an HTTP status and the caller's
 * text, built by a factory or, for a status without one such as 413, by the constructor.
 */
namespace Mirebolt.ContentServer.Api;

/// <summary>A request the server refuses; the status and the message go back to the caller.</summary>
public sealed class RequestRejectedException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    /// <summary>
    /// The factories return the exception and leave the throw to the caller, which also lets it
    /// stand inside a conditional expression.
    /// </summary>
    public static RequestRejectedException BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);
    public static RequestRejectedException Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, message);
    public static RequestRejectedException Forbidden(string message) => new(StatusCodes.Status403Forbidden, message);
    public static RequestRejectedException NotFound(string message) => new(StatusCodes.Status404NotFound, message);
    public static RequestRejectedException TooMany(string message) => new(StatusCodes.Status429TooManyRequests, message);
    public static RequestRejectedException Unavailable(string message) => new(StatusCodes.Status503ServiceUnavailable, message);
}
