using Mirebolt.App;
using Mirebolt.Platform;

namespace Mirebolt.App.Tests.shell;

public sealed class RequestLogTests : IDisposable
{
    readonly List<(LogLevel Level, string Line)> _lines = [];

    public RequestLogTests() => Log.LineWritten += Collect;

    public void Dispose() => Log.LineWritten -= Collect;

    void Collect(LogLevel level, string line)
    {
        lock (_lines) _lines.Add((level, line));
    }

    bool Wrote(LogLevel level, string line)
    {
        lock (_lines) return _lines.Contains((level, line));
    }

    [Fact]
    public void Calling_WritesTheRequestLine()
    {
        RequestLog.Calling("api/login");

        Assert.True(Wrote(LogLevel.Info, "Chiamando: api/login..."));
    }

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

        Assert.True(Wrote(LogLevel.Error, "LikeManager : GetLike\nfuori\n" + inner));
    }
}
