using Mirebolt.Platform.Links;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Services;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.Links;

public sealed class LinkOpenerTests : IDisposable
{
    readonly PlatformServices _servicesBefore = PlatformServices.Current;
    sealed class Recorder : ILinkHandler
    {
        public List<Uri> Opened { get; } = [];

        public bool Open(Uri url)
        {
            Opened.Add(url);
            return true;
        }
    }

    readonly Recorder _recorder = new();
    readonly LogLines _log = new();

    public LinkOpenerTests() => PlatformServices.Install(PlatformServices.Current with { LinkHandler = _recorder });

    public void Dispose()
    {
        _log.Dispose();
        PlatformServices.Install(_servicesBefore);
    }

    [Theory]
    [InlineData("http://example.com/catalogo.pdf")]
    [InlineData("https://example.com/a?b=c&d=e#f")]
    [InlineData("HTTPS://Example.com/")]
    [InlineData("  https://example.com/trimmed  ")]
    public void Open_WebAddress_IsHandedToTheHandler(string url)
    {
        Assert.True(LinkOpener.Open(url));

        Assert.Equal(url.Trim(), _recorder.Opened.Single().OriginalString.Trim());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:a@b.it")]
    [InlineData("ftp://example.com/x")]
    [InlineData("--help")]
    [InlineData("www.example.com")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData(null)]
    // user info passes for another host; look-alike and invisible characters in the host
    [InlineData("http://user:pass@example.com/")]
    [InlineData("https://shop.example.com@evil.example/")]
    [InlineData("https://ex\u200Bample.com/")]
    [InlineData("https://\u0440aypal.com/")]
    [InlineData("https://xn--aypal-uye.com/")]
    [InlineData("https://exam\u00F1ple.com/")]
    public void Open_AnythingElse_IsRefusedWithAnErrorLine(string? url)
    {
        Assert.False(LinkOpener.Open(url));

        Assert.Empty(_recorder.Opened);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Link refused"));
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("pass@"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void DesktopHandler_PassesTheAddressAsOneUnparsedArgument()
    {
        var folder = Directory.CreateTempSubdirectory("mirebolt-links-").FullName;
        try
        {
            var output = Path.Combine(folder, "args.txt");
            var program = Path.Combine(folder, "fake-open");
            File.WriteAllText(program, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{output}.part' && mv '{output}.part' '{output}'\n");
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var url = new Uri("https://example.com/a b;$(touch x)&c='d'");

            Assert.True(new DesktopLinkHandler(program).Open(url));

            Assert.True(SpinWait.SpinUntil(() => File.Exists(output), TimeSpan.FromSeconds(60)), "the program did not run");
            Assert.Equal(["1", url.AbsoluteUri], File.ReadAllLines(output));
            Assert.Contains(_log.Lines, l => l.Level == LogLevel.Info && l.Message == "Apertura link: " + url.AbsoluteUri);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void DesktopHandler_ProgramMissing_LogsAndReturnsFalse()
    {
        Assert.False(new DesktopLinkHandler("mirebolt-no-such-opener").Open(new Uri("https://example.com/")));

        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Info && l.Message == "Apertura link: https://example.com/");
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("mirebolt-no-such-opener"));
    }
}
