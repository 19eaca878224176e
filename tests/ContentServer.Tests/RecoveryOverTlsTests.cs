/*
 * Starts a server with both a TLS port and a plain one, asks for a password reset over the plain
 * one, and reads the mail from the outbox to see which address its link names. The fixture creates
 * the certificate while the server's options are being adjusted, so the files exist before the
 * server reads them.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Tests;

/// <summary>A server with a certificate and a plain port beside it: reset links carry a secret, so they name the TLS port.</summary>
public sealed class RecoveryOverTlsTests(RecoveryOverTlsTests.TlsServer server) : IClassFixture<RecoveryOverTlsTests.TlsServer>
{
    [Fact]
    public async Task ResetLink_AskedOverThePlainPort_PointsAtTheTlsPort()
    {
        // The ports are known only once the server runs, so they are read from its bound addresses
        // and told apart by scheme.
        var urls = server.App.Urls.Select(u => new Uri(u)).ToList();
        var plain = urls.Single(u => u.Scheme == Uri.UriSchemeHttp);
        var tls = urls.Single(u => u.Scheme == Uri.UriSchemeHttps);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{plain.Port}/") };

        using var asked = await http.GetAsync(LimitTests.RecoveryQuery(TestCatalogue.Auditor.Email));

        Assert.Equal(HttpStatusCode.OK, asked.StatusCode);
        var mail = server.Service<Outbox>().Messages().Single(m => m.Contains("To: " + TestCatalogue.Auditor.Email));
        Assert.Contains($"https://localhost:{tls.Port}/recupero?token=", mail);
        // The https link alone would not rule out a second, plain link elsewhere in the mail.
        Assert.DoesNotContain("http://", mail);
    }

    public sealed class TlsServer : ServerFixture
    {
        protected override ServerOptions Adjust(ServerOptions options)
        {
            // The certificate files are written here, so the folder must exist first; the call
            // does nothing if it already does.
            Directory.CreateDirectory(DataFolder);
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            // Clients match the host against this list of names, and localhost is also the host in
            // the expected link.
            names.AddDnsName("localhost");
            request.CertificateExtensions.Add(names.Build());
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var (certificateFile, keyFile) = (Path.Combine(DataFolder, "server.pem"), Path.Combine(DataFolder, "server.key"));
            File.WriteAllText(certificateFile, certificate.ExportCertificatePem());
            File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
            // Port 0 lets the system choose a free port, so the plain listener cannot clash with
            // another test server.
            return options with { Tls = new TlsFiles(certificateFile, keyFile), HttpPort = 0 };
        }
    }
}
