using System.Net;
using System.Net.Sockets;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// GET over HTTPS (plain HTTP only to loopback hosts) with a time-out and a size cap. The
/// body is read in the background; callers wait on the task from the main loop.
/// </summary>
public sealed class HttpWebService : IWebService, IDisposable
{
    /// <summary>Redirects followed per request; each hop is checked before it is requested.</summary>
    public const int MaxRedirects = 3;

    /// <summary>Requests in flight at once; the others wait their turn (their time-out starts with it).</summary>
    public const int MaxConcurrentRequests = 4;

    private readonly SemaphoreSlim _slots = new(MaxConcurrentRequests);

    private readonly HttpClient _client;
    private readonly bool _loopbackOnly;

    /// <param name="loopbackOnly">Refuse every host but this machine (headless runs and tests never leave it).</param>
    /// <param name="connect">Opens the connections instead of the default (tests watch and fence them with it).</param>
    public HttpWebService(bool loopbackOnly = false, Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>>? connect = null)
    {
        _loopbackOnly = loopbackOnly;
        var handler = new SocketsHttpHandler
        {
            // Followed by hand below: the handler would connect to a redirect's target before anyone could check it.
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AutomaticDecompression = DecompressionMethods.All,
        };
        if (connect != null) handler.ConnectCallback = connect;
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("VeriMark/1.0");
    }

    /// <summary>True for https, and for http to a loopback address or "localhost"; only loopback when so set.</summary>
    public bool IsAllowed(Uri uri)
    {
        bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (_loopbackOnly && !loopback) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && loopback;
    }

    // The turn is taken here, in the callers' order (the semaphore hands out slots first come,
    // first served), so that a list asked for in order downloads in order. The rest runs on a
    // worker: the run's first request sets up the address parser and much of the client before
    // it first waits, milliseconds that the caller (the main loop, often in the first frame)
    // need not spend.
    public Task<WebResponse> Get(string url, TimeSpan timeout, long maxBytes)
    {
        var turn = _slots.WaitAsync();
        return Task.Run(() => InTurn(turn, url, timeout, maxBytes));
    }

    private async Task<WebResponse> InTurn(Task turn, string url, TimeSpan timeout, long maxBytes)
    {
        await turn.ConfigureAwait(false);
        try
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && IsAllowed(uri)
                ? await Fetch(uri, timeout, maxBytes).ConfigureAwait(false)
                : new WebResponse(false, 0, null, $"refused: {url}");
        }
        finally
        {
            _slots.Release();
        }
    }

    private async Task<WebResponse> Fetch(Uri uri, TimeSpan timeout, long maxBytes)
    {
        using var cts = new CancellationTokenSource(timeout);
        HttpResponseMessage? response = null;
        try
        {
            for (int hop = 0; ; hop++)
            {
                response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!IsRedirect(response.StatusCode)) break;
                var status = (int)response.StatusCode;
                var location = response.Headers.Location;
                response.Dispose();
                response = null;
                if (location == null)
                    return new WebResponse(false, status, null, $"HTTP/1.1 {status}: a redirect without a Location");
                if (hop >= MaxRedirects)
                    return new WebResponse(false, status, null, $"refused: more than {MaxRedirects} redirects");
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                // The same rules as the first address, before anything is sent there.
                if (!IsAllowed(next))
                    return new WebResponse(false, status, null, $"refused: redirected to {next}");
                uri = next;
            }
            if (!response.IsSuccessStatusCode)
                return new WebResponse(false, (int)response.StatusCode, null, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is long len && len > maxBytes)
                return new WebResponse(false, (int)response.StatusCode, null, $"response too large: {len} bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                    return new WebResponse(false, (int)response.StatusCode, null, $"response too large: over {maxBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            return new WebResponse(true, (int)response.StatusCode, buffer.ToArray(), null);
        }
        catch (OperationCanceledException)
        {
            return new WebResponse(false, 0, null, $"timed out after {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception ex) when (ex is HttpRequestException or SocketException or IOException)
        {
            return new WebResponse(false, 0, null, ex.Message);
        }
        finally
        {
            response?.Dispose();
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    public void Dispose() => _client.Dispose();
}
