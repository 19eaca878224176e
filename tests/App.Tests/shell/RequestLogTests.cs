/*
 * Fixes the exact lines RequestLog writes, by capturing the log and comparing level and text
 * together.
 */
using Mirebolt.App.shell;
using Mirebolt.Platform.Logging;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.shell;

public sealed class RequestLogTests : IDisposable
{
    readonly LogLines _log = new();

    public void Dispose() => _log.Dispose();

    bool Wrote(LogLevel level, string line) => _log.Lines.Contains((level, line));

    [Fact]
    public void Calling_WritesTheRequestLine()
    {
        RequestLog.Calling("api/login");

        Assert.True(Wrote(LogLevel.Info, "Chiamando: api/login..."));
    }

    /// <summary>
    /// The format is owner, colon, method, then the message, then the inner exception, separated by
    /// line breaks. The last break stays even with nothing after it.
    /// </summary>
    [Fact]
    public void Exception_WithoutInner_EndsWithAnEmptyPart()
    {
        RequestLog.Exception("LoginController", "Send", new InvalidOperationException("rotto"));

        Assert.True(Wrote(LogLevel.Error, "LoginController : Send\nrotto\n"));
    }

    [Fact]
    public void Exception_WithInner_WritesTheInnerException()
    {
        var inner = new FormatException("base64");

        RequestLog.Exception("LikeManager", "GetLike", new InvalidOperationException("fuori", inner));

        // Concatenation uses the inner exception's ToString, so its type is logged along with its
        // message.
        Assert.True(Wrote(LogLevel.Error, "LikeManager : GetLike\nfuori\n" + inner));
    }
}
