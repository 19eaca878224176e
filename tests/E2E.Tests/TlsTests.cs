/*
 * Runs one end-to-end pass over TLS: openssl makes a CA and a server certificate, the server
 * process starts with them, and the app process plays a login script against it. The test's own
 * client goes first, waiting for health and checking the HSTS header, and a plain HTTP request to
 * the same port must then fail. One port and one temporary folder are shared throughout; the
 * folder holds keys, settings, server data and the app's home. The app starts after the server has
 * answered, so its run does not race the server's start.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http;
using System.Security.Cryptography.X509Certificates;
using Mirebolt.TestKit;
using Xunit.Abstractions;

namespace Mirebolt.E2E.Tests;

/// <summary>
/// The server with a certificate the test makes with openssl, and the app's login road over TLS. The app trusts
/// the test's CA only through SSL_CERT_FILE in its own environment: the system's usual mechanism, nothing in
/// the product.
/// </summary>
public sealed class TlsTests(ITestOutputHelper output) : IDisposable
{
    static readonly int Port = FreePorts.Next();
    /// <summary>
    /// Passed to the app as its own quit time. The test waits 60 seconds longer, 240 in all, so a
    /// stuck script ends by the app's quit before the wait runs out.
    /// </summary>
    const double LimitSeconds = 180;
    readonly string _folder = Directory.CreateTempSubdirectory("mirebolt-e2e-tls-").FullName;

    [Fact]
    public async Task LoginRoad_OverTls_WithTheTestsOwnCertificate()
    {
        var (ca, certificate, key) = MakeCertificates();
        var settings = TlsDeployment();
        using var server = new ProcessRun(RepoPaths.ServerDll,
            ["--port", Port.ToString(), "--data", Path.Combine(_folder, "server"), "--deployment", settings, "--cert", certificate, "--key", key]);
        using var client = TrustingOnly(ca);
        WaitForHealth(client, server);

        using (var health = await client.GetAsync($"https://localhost:{Port}/health"))
        {
            Assert.Equal("max-age=31536000", health.Headers.GetValues("Strict-Transport-Security").Single());
        }
        // Asked after health over TLS has succeeded, so a refusal here cannot come from a server
        // that is still starting.
        Assert.False(ServedOverPlainHttp(), "the TLS port served plain HTTP");

        var home = Path.Combine(_folder, "home");
        Directory.CreateDirectory(home);
        using var app = new ProcessRun(RepoPaths.AppDll,
            ["--settings", settings, "--camera", "virtual", "--script", Path.Combine(RepoPaths.Scripts, "tls", "login.script"),
             "--quit-after", LimitSeconds.ToString(), "--log", Path.Combine(home, "tls.log"), "--screenshot", Path.Combine(home, "tls-end.png")],
            new Dictionary<string, string> { ["MIREBOLT_HOME"] = home, ["SSL_CERT_FILE"] = ca }, workingDirectory: home);
        var code = app.WaitForExit(TimeSpan.FromSeconds(LimitSeconds + 60));
        output.WriteLine(app.Output);

        // Exit code 0 alone does not show that the login took place, so the script's pass line
        // must be in the output too.
        Assert.True(code == 0, $"exit code {code}\n{app.Output}\nserver:\n{server.Output}");
        Assert.Contains("E2E PASS login", app.Output);
    }

    static bool ServedOverPlainHttp()
    {
        using var plain = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            // Result wraps a refused connection or the five-second timeout in an
            // AggregateException, hence the catch. An error status also counts as not served.
            return plain.GetAsync($"http://127.0.0.1:{Port}/health").Result.IsSuccessStatusCode;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    /// <summary>A CA, and a server certificate it signs for localhost and 127.0.0.1.</summary>
    (string Ca, string Certificate, string Key) MakeCertificates()
    {
        var ca = Path.Combine(_folder, "ca.pem");
        var caKey = Path.Combine(_folder, "ca.key");
        var certificate = Path.Combine(_folder, "server.pem");
        var key = Path.Combine(_folder, "server.key");
        var request = Path.Combine(_folder, "server.csr");
        var extensions = Path.Combine(_folder, "server.ext");
        // Clients match the host against subjectAltName, so both names must stand here. They go in
        // when the CA signs, through -extfile.
        File.WriteAllText(extensions, "subjectAltName=DNS:localhost,IP:127.0.0.1\nextendedKeyUsage=serverAuth\nbasicConstraints=CA:FALSE\n");
        // The CA comes first because the last call signs with its key. With -nodes the keys stay
        // unencrypted, so nothing stops to ask for a passphrase.
        OpenSsl("req", "-x509", "-newkey", "rsa:2048", "-nodes", "-keyout", caKey, "-out", ca, "-days", "2", "-subj", "/CN=Mirebolt test CA",
            "-addext", "basicConstraints=critical,CA:TRUE", "-addext", "keyUsage=critical,keyCertSign,cRLSign");
        OpenSsl("req", "-new", "-newkey", "rsa:2048", "-nodes", "-keyout", key, "-out", request, "-subj", "/CN=localhost");
        OpenSsl("x509", "-req", "-in", request, "-CA", ca, "-CAkey", caKey, "-CAcreateserial", "-out", certificate, "-days", "2",
            "-extfile", extensions);
        return (ca, certificate, key);
    }

    void OpenSsl(params string[] args)
    {
        var info = new ProcessStartInfo("openssl") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _folder };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both pipes are drained at once: if stderr filled up unread, openssl would block and
        // stdout would never reach its end.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"openssl {string.Join(' ', args)}: {errors.Result}");
    }

    /// <summary>The test's own client: full validation, against the test CA alone.</summary>
    static HttpClient TrustingOnly(string caFile)
    {
        var ca = X509Certificate2.CreateFromPem(File.ReadAllText(caFile));
        var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, _) =>
            {
                if (certificate == null) return false;
                using var chain = new X509Chain();
                // CustomRootTrust replaces the system's roots with the store filled below. Build
                // checks the chain but not the host, and the callback overrides the handler's own
                // verdict, so the name is matched separately.
                chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                chain.ChainPolicy.CustomTrustStore.Add(ca);
                chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                return chain.Build(certificate) && certificate.MatchesHostname("localhost");
            },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
    }

    static void WaitForHealth(HttpClient client, ProcessRun server)
    {
        var deadline = DateTime.UtcNow.AddSeconds(120);
        // Stops early when the server process exits, so a failed start reports its output without
        // using up the 120 seconds.
        while (DateTime.UtcNow < deadline && !server.HasExited)
        {
            try
            {
                if (client.GetAsync($"https://localhost:{Port}/health").Result.StatusCode == HttpStatusCode.OK) return;
            }
            catch (AggregateException)
            {
                // not listening yet
            }
            Thread.Sleep(250);
        }
        throw new InvalidOperationException("The TLS content server did not come up:\n" + server.Output);
    }

    /// <summary>The demo's deployment data with its configuration server reached over TLS.</summary>
    string TlsDeployment()
    {
        return DemoDeployment.Write(_folder, Port, deployment => deployment["link"]![0]!["url"] = "https://localhost");
    }

    public void Dispose()
    {
        // A file that cannot be deleted leaves the folder behind but does not fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
