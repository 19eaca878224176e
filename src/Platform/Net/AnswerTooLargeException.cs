namespace Mirebolt.Platform.Net;

/// <summary>An answer's body grew beyond its request's limit; the request fails with this message.</summary>
sealed class AnswerTooLargeException(long maxBytes) : IOException($"Answer larger than {maxBytes} bytes: refused");
