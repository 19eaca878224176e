using Mirebolt.Platform.Logging;

namespace Mirebolt.Platform.Tests.Logging;

public sealed class LogTests : IDisposable
{
    readonly List<(LogLevel Level, string Message)> _lines = [];

    public LogTests() => Log.LineWritten += Keep;

    public void Dispose()
    {
        Log.LineWritten -= Keep;
        Log.MinimumLevel = LogLevel.Info;
    }

    void Keep(LogLevel level, string message) => _lines.Add((level, message));

    [Fact]
    public void DebugLines_AreDroppedByDefault_AndKeptWhenAsked()
    {
        Log.Debug("one");
        Log.Info("two");
        Log.MinimumLevel = LogLevel.Debug;
        Log.Debug("three");
        Log.MinimumLevel = LogLevel.Error;
        Log.Warning("four");

        Assert.Equal([(LogLevel.Info, "two"), (LogLevel.Debug, "three")], _lines);
    }

    [Fact]
    public void Excerpt_ReplacesEncodedPicturesBySize_AndCutsLongAnswersWithTheirSize()
    {
        var picture = new string('A', 5000) + "==";
        Assert.Equal("""{"Nome":"Casa","Immagine":"<5002 chars of base64>"}""", Log.Excerpt($$"""{"Nome":"Casa","Immagine":"{{picture}}"}"""));

        var words = string.Join(' ', Enumerable.Repeat("parola", 1000));
        var cut = Log.Excerpt(words);
        Assert.StartsWith(words[..Log.ExcerptChars] + "...", cut);
        Assert.EndsWith($"({words.Length} chars in all)", cut);

        Assert.Equal("""{"IsValid":true}""", Log.Excerpt("""{"IsValid":true}"""));
    }
}
