/*
 * Runs a board on an HTTPS loopback address with a certificate made for the test, loaded once from
 * PKCS#12 and once from PEM files. A client that accepts just that certificate creates an account,
 * posts a run and reads the entry back, and a plain HTTP request to the same port must fail. A
 * separate test loads an unreadable certificate file and expects an error that names it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Trilane.Leaderboard;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Leaderboard;

/// <summary>A board reached over the network serves HTTPS with the certificate its settings name.</summary>
public class HttpsTests
{
    /// <summary>A self-signed certificate for 127.0.0.1, written as PKCS#12 and as PEM files.</summary>
    static X509Certificate2 MakeCertificate(TempFolder dir)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The address goes in as an IP entry of the subject alternative name, which is where
        // clients look when they connect by IP address.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Validity begins a day back, so a small clock difference cannot make the certificate not
        // yet valid.
        var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // PKCS#12 holds certificate and private key together under a password, while the PEM form
        // below needs a second file for the key.
        File.WriteAllBytes(dir.File("board.pfx"), cert.Export(X509ContentType.Pfx, "secret"));
        File.WriteAllText(dir.File("board.pem"), cert.ExportCertificatePem());
        File.WriteAllText(dir.File("board.key"), key.ExportPkcs8PrivateKeyPem());
        return cert;
    }

    [Theory]
    [InlineData("pfx")]
    [InlineData("pem")]
    public async Task AccountsWorkOverHttpsWithTheNamedCertificate(string form)
    {
        using var dir = new TempFolder();
        var cert = MakeCertificate(dir);
        // Port 0 again means a free port, so the real one is known only from BaseAddress and
        // BoardUrl after the start.
        var settings = new LeaderboardSettings
        {
            Urls = "https://127.0.0.1:0", RatePerSecond = 0, ConsoleLog = false, DataFolder = dir.Path, OperatorKey = TestBoard.Operator,
        };
        if (form == "pfx") { settings.CertificateFile = dir.File("board.pfx"); settings.CertificatePassword = "secret"; }
        else { settings.CertificateFile = dir.File("board.pem"); settings.CertificateKeyFile = dir.File("board.key"); }
        // Null means the settings check has no complaint about either certificate form.
        Assert.Null(settings.Problem());
        await using var server = await LeaderboardServer.StartAsync(settings);
        Assert.StartsWith("https://127.0.0.1:", server.BaseAddress);

        // A client that trusts exactly this certificate, as a player's system would trust the board's.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, presented, _, _) => presented != null && presented.GetCertHashString() == cert.GetCertHashString() },
        });
        var (status, text) = await TestBoard.PostTo(http, $"{server.BoardUrl}{LeaderboardDefaults.PrivateCode}/account/create", null,
            TestBoard.Form(("name", "ann"), ("password", "letters")));
        Assert.Equal(HttpStatusCode.OK, status);
        var run = Replay.ShippedRuns.Short;
        int score = run.Outcome.Points;
        // The first line of the account answer is the session token, and it authorises posting
        // this run.
        Assert.Equal((HttpStatusCode.OK, "OK"), await TestBoard.PostRunTo(http, $"{server.BoardUrl}{LeaderboardDefaults.PrivateCode}/add/ann/{score}", text.Split('\n')[0], Replay.ShippedRuns.File(run)));
        Assert.StartsWith($"ann|{score}|0|verified|", await http.GetStringAsync($"{server.BoardUrl}{LeaderboardDefaults.PublicCode}/pipe-get/ann"));
        // Plain HTTP to that port gets no answer of the board.
        using var plain = new HttpClient();
        // Only the scheme changes; the port stays, so the request reaches the listener that
        // expects a TLS handshake.
        var http1 = server.BaseAddress.Replace("https://", "http://", StringComparison.Ordinal);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => plain.GetStringAsync($"{http1}/lb/{LeaderboardDefaults.PublicCode}/pipe-get/ann"));
    }

    [Fact]
    public void ACertificateThatCannotBeReadStopsTheStartWithItsName()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("broken.pfx"), "not a certificate");
        var settings = new LeaderboardSettings { Urls = "https://127.0.0.1:0", CertificateFile = dir.File("broken.pfx"), ConsoleLog = false, DataFolder = dir.Path };
        // The loader is called directly, without starting a server, so the exception can only come
        // from reading the certificate.
        var e = Assert.Throws<InvalidDataException>(() => settings.LoadCertificate());
        Assert.Contains("broken.pfx", e.Message);
    }
}
