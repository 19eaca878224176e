namespace Mirebolt.App.net;

/// <summary>An error report for the content server; written as JSON with the keys in this order.</summary>
public sealed class ErrorMessage
{
    public string Source = "";
    public string Message = "";
    public string Stacktrace = "";
}
