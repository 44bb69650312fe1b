using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace DrawAlong.Engine;

/// <summary>What a GET brought back. <see cref="Error"/> is null exactly when the request succeeded.</summary>
public sealed class WebResponse
{
    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int StatusCode { get; init; }
    public byte[]? Body { get; init; }
    public string? Error { get; init; }
    public bool Succeeded => Error == null;

    public static WebResponse Failed(string error, int status = 0) => new() { Error = error, StatusCode = status };
}

/// <summary>
/// HTTPS GET for content from outside: a time-out, a cap on the body, a status check, and the result
/// handed to the main thread in a later frame as an async operation.
/// </summary>
public abstract class WebService
{
    /// <summary>Starts a GET; the result always completes (with <see cref="WebResponse.Error"/> set on failure),
    /// on the main thread and never in the frame that asked.</summary>
    public AsyncResult<WebResponse> Get(string url, TimeSpan timeout, long maxBytes)
    {
        var result = new AsyncResult<WebResponse>();
        var assets = Platform.Current?.Assets;
        Task<WebResponse> task;
        if (!TryHttpsUri(url, out var uri, out var refused)) task = Task.FromResult(WebResponse.Failed(refused));
        else
        {
            try { task = Fetch(uri, timeout, maxBytes); }
            catch (Exception e) { task = Task.FromResult(WebResponse.Failed(e.Message)); }
        }
        if (assets == null)
        {
            task.ContinueWith(t => result.Complete(Outcome(t)), TaskScheduler.Default);
            return result;
        }
        // Counted as work so that a frame loop resting between inputs wakes for the answer.
        assets.BeginWork();
        task.ContinueWith(t =>
        {
            var response = Outcome(t);
            assets.PostLater(() => { assets.EndWork(); result.Complete(response); }, "web request " + url);
        }, TaskScheduler.Default);
        return result;
    }

    static WebResponse Outcome(Task<WebResponse> t) =>
        t.IsCompletedSuccessfully ? t.Result : WebResponse.Failed(t.Exception?.GetBaseException().Message ?? "cancelled");

    /// <summary>Only https addresses are fetched; anything else fails before a request is made.</summary>
    public static bool TryHttpsUri(string url, out Uri uri, out string error)
    {
        uri = null!;
        error = "";
        if (string.IsNullOrEmpty(url) || url.Any(char.IsControl) || !Uri.TryCreate(url, UriKind.Absolute, out var u))
        { error = "not a web address: " + url; return false; }
        if (u.Scheme != Uri.UriSchemeHttps) { error = "only https addresses are fetched: " + url; return false; }
        uri = u;
        return true;
    }

    protected abstract Task<WebResponse> Fetch(Uri uri, TimeSpan timeout, long maxBytes);
}

/// <summary>The desktop's web service: one shared client, the platform's certificate validation.</summary>
public sealed class DesktopWeb : WebService, IDisposable
{
    readonly HttpClient client;

    /// <param name="trustedRoot">when given, the only root trusted (a local test server's own); validation
    /// itself stays on in full</param>
    public DesktopWeb(X509Certificate2? trustedRoot = null)
    {
        var handler = new SocketsHttpHandler
        {
            // A redirect is never followed: the content server answers in place, and a hop to another host or
            // scheme would take content from somewhere we did not ask.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (trustedRoot != null)
        {
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.Add(trustedRoot);
            handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
        }
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    protected override async Task<WebResponse> Fetch(Uri uri, TimeSpan timeout, long maxBytes)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status < 200 || status > 299)
                return WebResponse.Failed($"HTTP {status} {response.ReasonPhrase}", status);
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                return WebResponse.Failed($"response too large ({declared} bytes)", status);
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            while (true)
            {
                int n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (body.Length + n > maxBytes) return WebResponse.Failed($"response larger than {maxBytes} bytes", status);
                body.Write(buffer, 0, n);
            }
            return new WebResponse { StatusCode = status, Body = body.ToArray() };
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return WebResponse.Failed($"timed out after {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Security.Authentication.AuthenticationException)
        {
            return WebResponse.Failed(e.GetBaseException() is { } inner && inner != e ? e.Message + " (" + inner.Message + ")" : e.Message);
        }
    }

    public void Dispose() => client.Dispose();
}

/// <summary>No network: every request fails without leaving the machine (headless runs start with it).</summary>
public sealed class OfflineWeb : WebService
{
    protected override Task<WebResponse> Fetch(Uri uri, TimeSpan timeout, long maxBytes) =>
        Task.FromResult(WebResponse.Failed("offline"));
}
