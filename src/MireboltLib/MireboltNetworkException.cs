namespace MireboltLib;

/// <summary>A request that never got an answer: no connection, a broken response, or the time limit ran out.</summary>
public sealed class MireboltNetworkException : Exception
{
    public MireboltNetworkException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
