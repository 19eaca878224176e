using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;

namespace Mirebolt.App.shell;

/// <summary>The two diagnostic lines every manager writes: before a request, and when it catches an exception.</summary>
public static class RequestLog
{
    public static void Calling(string address) => Log.Info("Chiamando: " + address + "...");

    /// <summary>A body that was cut and taken up again says so, once it has arrived.</summary>
    public static void Resumed(WebRequest request)
    {
        if (request.Resumes > 0) Log.Info($"Download: {request.Url} resumed after {request.Resumes} cuts");
    }

    /// <summary>"{class} : {operation}\n{message}\n{inner exception}"; the operation then returns normally.</summary>
    public static void Exception(string className, string operation, Exception exception) =>
        Log.Error(string.Format("{0} : {1}\n{2}\n{3}", className, operation, exception.Message, exception.InnerException));
}
