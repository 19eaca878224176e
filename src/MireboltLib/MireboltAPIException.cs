namespace MireboltLib;

/// <summary>The server answered, but with a status outside 200–299.</summary>
public sealed class MireboltAPIException : Exception
{
    public MireboltAPIException(string message) : base(message)
    {
    }
}
