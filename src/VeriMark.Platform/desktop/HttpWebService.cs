using System.Net;
using System.Net.Http.Headers;

namespace VeriMark.Platform.Desktop;

/// <summary>
/// GET requests over HTTP(S) with HttpClient: a time-out over the whole exchange, a cap on the
/// body's size, a few redirects at most, and no scheme but http and https. The task never
/// faults: every failure comes back as an unsuccessful response with an error text.
/// </summary>
public sealed class HttpWebService : IWebService, IDisposable
{
    public const int MaxRedirects = 5;
    private readonly HttpClient _client;

    public HttpWebService(string userAgent = "VeriMark/1.0")
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd(userAgent);
    }

    public Task<WebResponse> Get(string url, TimeSpan timeout, long maxBytes) => Task.Run(() => Fetch(url, timeout, maxBytes));

    private async Task<WebResponse> Fetch(string url, TimeSpan timeout, long maxBytes)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new WebResponse(false, 0, null, "Cannot connect to destination host: unsupported address " + url);
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                return new WebResponse(false, status, null, $"Response too large: {declared} bytes (limit {maxBytes})");
            var body = await ReadCapped(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
            if (body == null)
                return new WebResponse(false, status, null, $"Response too large: over {maxBytes} bytes");
            if (!response.IsSuccessStatusCode)
                return new WebResponse(false, status, body, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd());
            return new WebResponse(true, status, body, null);
        }
        catch (OperationCanceledException)
        {
            return new WebResponse(false, 0, null, "Request timeout");
        }
        catch (HttpRequestException ex)
        {
            return new WebResponse(false, 0, null, "Cannot connect to destination host: " + ex.Message);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            return new WebResponse(false, 0, null, "Request failed: " + ex.Message);
        }
    }

    /// <summary>The whole body, or null when it grows past the cap.</summary>
    private static async Task<byte[]> ReadCapped(HttpContent content, long maxBytes, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public void Dispose() => _client.Dispose();
}
