/*
 * Gives tests two webs to ask: a real HTTPS server on the loopback address, and a service in
 * memory whose replies the test hands out. The certificates are made once per run and shared
 * through static fields; the server presents the trusted leaf unless a test passes another, and a
 * client has to trust the matching root. A request to the server goes through one handler, which
 * lets the test's script answer first, falls back to the built-in content and then logs the
 * request. The in-memory service pairs request and reply by unescaped path, in whichever order
 * they come.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using DrawAlong.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using WebResponse = DrawAlong.Engine.WebResponse;

namespace DrawAlong.App.Tests;

/// <summary>A test root and a loopback server certificate it signed, made at run time.</summary>
sealed class TestPki
{
    public readonly X509Certificate2 Root;
    public readonly X509Certificate2 Leaf;

    public static readonly TestPki Trusted = new("DrawAlong Test Root");
    public static readonly TestPki Stranger = new("Some Other Root");

    TestPki(string rootName)
    {
        // Both validity spans are taken from one instant. The leaf's span, an hour back to a day
        // ahead, must lie within the root's, a day back to two days ahead, because Create refuses
        // a certificate that outlives its issuer.
        var now = DateTimeOffset.UtcNow;
        using var rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rootReq = new CertificateRequest("CN=" + rootName, rootKey, HashAlgorithmName.SHA256);
        rootReq.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        rootReq.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        rootReq.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(rootReq.PublicKey, false));
        using var root = rootReq.CreateSelfSigned(now.AddDays(-1), now.AddDays(2));

        using var leafKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var leafReq = new CertificateRequest("CN=127.0.0.1", leafKey, HashAlgorithmName.SHA256);
        leafReq.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        leafReq.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        leafReq.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        leafReq.CertificateExtensions.Add(san.Build());
        // Copies the root's subject key identifier into the leaf. The root request needs that
        // extension for this, as the call throws without it.
        leafReq.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(root, true, false));
        using var signed = leafReq.Create(root, now.AddHours(-1), now.AddDays(1), RandomNumberGenerator.GetBytes(8));
        using var withKey = signed.CopyWithPrivateKey(leafKey);
        // The signed certificate comes without a private key, so the key is joined on and the pair
        // goes out as PKCS#12 and back in. Leaf then stands on its own when the using variables
        // above are disposed.
        Leaf = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
        // Loaded from the public bytes alone, so Root can be trusted by a client but cannot sign.
        Root = X509CertificateLoader.LoadCertificate(root.RawData);
    }
}

/// <summary>
/// The content server on 127.0.0.1 over HTTPS: serves a version, a catalogue and icons N.png (N + 4 pixels
/// wide, so a test can tell them apart), and lets a test script faults per path.
/// </summary>
sealed class ContentServer : IAsyncDisposable
{
    public string Version = "1";
    public string Catalogue = "1|org.test.one;2|org.test.two;3|org.test.three;";
    /// <summary>A script for a path below "/Content/Cross Promo/"; true when it answered.</summary>
    public Func<string, HttpContext, CancellationToken, Task<bool>>? Script;
    /// <summary>
    /// Filled as requests end, so the order is that of finishing. Start and end are Stopwatch
    /// ticks, from which a test can tell whether two requests overlapped.
    /// </summary>
    public readonly ConcurrentQueue<(string path, string raw, long start, long end)> Requests = new();

    readonly WebApplication app;
    readonly CancellationTokenSource stopping = new();
    public readonly int Port;
    public string Base => $"https://127.0.0.1:{Port}/Content";

    public IEnumerable<string> Paths => Requests.Select(r => r.path);

    public ContentServer(X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        // The real number is known only after the start, which is why it is read from the server's
        // addresses below.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate ?? TestPki.Trusted.Leaf)));
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(1));
        app = builder.Build();
        app.Run(Serve);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    public static byte[] Icon(int n) => Png.Encode(new ImageData(n + 4, 4));

    async Task Serve(HttpContext ctx)
    {
        long start = Stopwatch.GetTimestamp();
        var path = ctx.Request.Path.Value ?? "";
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        // Ends a script's wait or a write when the client goes away or the server is being
        // disposed.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping.Token);
        try
        {
            const string prefix = "/Content/Cross Promo/";
            if (!path.StartsWith(prefix)) { ctx.Response.StatusCode = 404; return; }
            var name = path[prefix.Length..];
            // The script can replace any of the built-in answers; when it returns false the normal
            // one follows.
            if (Script != null && await Script(name, ctx, cts.Token)) return;
            byte[]? body = name switch
            {
                "version.txt" => System.Text.Encoding.UTF8.GetBytes(Version),
                "Ad Info.txt" => System.Text.Encoding.UTF8.GetBytes(Catalogue),
                _ when name.EndsWith(".png") && int.TryParse(name[..^4], out int n) && n is > 0 and < 100 => Icon(n),
                _ => null,
            };
            // Unknown names and icon numbers outside 1 to 99, such as 0.png, end here, and the
            // finally below still logs them.
            if (body == null) { ctx.Response.StatusCode = 404; return; }
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body, cts.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { }
        finally { Requests.Enqueue((path, raw, start, Stopwatch.GetTimestamp())); }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled first so that a script waiting on its token ends at once; otherwise StopAsync
        // would wait for it up to the one-second shutdown timeout.
        stopping.Cancel();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>A web service the test answers: every address asked is noted, and a request waits until the test replies.</summary>
sealed class ScriptedWeb : WebService
{
    public readonly ConcurrentQueue<string> Asked = new();
    readonly ConcurrentDictionary<string, TaskCompletionSource<WebResponse>> replies = new();

    /// <summary>
    /// Whichever comes first, request or answer, creates the entry and the other finds it. An entry
    /// stays once answered, so a repeated request gets the same response and a second Answer
    /// changes nothing. Continuations run asynchronously, so code awaiting the reply does not run
    /// inside the test's call to Answer.
    /// </summary>
    TaskCompletionSource<WebResponse> Reply(string path) =>
        replies.GetOrAdd(path, _ => new TaskCompletionSource<WebResponse>(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>Answers the request for a path below "/Content/Cross Promo/", now or whenever it comes.</summary>
    public void Answer(string name, WebResponse response) => Reply("/Content/Cross Promo/" + name).TrySetResult(response);

    protected override Task<WebResponse> Fetch(Uri uri, TimeSpan timeout, long maxBytes)
    {
        // Unescaped so that %20 becomes a space and the key equals the one Answer builds.
        var path = Uri.UnescapeDataString(uri.AbsolutePath);
        Asked.Enqueue(path);
        return Reply(path).Task;
    }
}
