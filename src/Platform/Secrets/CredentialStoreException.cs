namespace Mirebolt.Platform.Secrets;

/// <summary>The credential store could not be reached or refused an operation. Its message never holds a secret.</summary>
public sealed class CredentialStoreException : Exception
{
    public CredentialStoreException(string message)
        : base(message)
    {
    }

    public CredentialStoreException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
