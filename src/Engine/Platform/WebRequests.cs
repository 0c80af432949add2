using System.Net;
using System.Net.Http.Headers;

namespace Burgmark.Engine.Platform;

/// <summary>
/// Web requests as the game uses them: a GET is started on the main thread and polled there each frame until
/// <see cref="IWebRequest.IsDone"/>; nothing of the game runs on another thread. Requests never write to the log, so a
/// log forwarder that sends over them cannot feed on its own failures.
/// </summary>
public interface IWebRequests
{
    /// <summary>Starts a GET of <paramref name="address"/> with the given request headers.</summary>
    IWebRequest Get(Uri address, IReadOnlyDictionary<string, string>? headers = null);
}

/// <summary>One request in flight or finished. Disposing cancels it if it still runs.</summary>
public interface IWebRequest : IDisposable
{
    Uri Address { get; }

    /// <summary>True once the answer (or the failure) is in; the other members are final from then on.</summary>
    bool IsDone { get; }

    /// <summary>The HTTP status; 0 when no answer came (refused, timed out, cancelled).</summary>
    int StatusCode { get; }

    /// <summary>Null for a 2xx answer; otherwise what went wrong, for the caller to report.</summary>
    string? Error { get; }

    /// <summary>The answer's body; empty until done and after a failure.</summary>
    byte[] Data { get; }

    /// <summary>Completes with the request, for tools that may block; the game polls <see cref="IsDone"/> instead.</summary>
    Task Completion { get; }
}

/// <summary>Which addresses the game's services may talk to: https anywhere, plain http only on this machine.</summary>
public static class ServiceAddress
{
    /// <summary>
    /// Reads a configured service address. Empty means the service is off (no problem). An address that is not absolute,
    /// carries user credentials or a fragment, or uses plain http to another machine is refused with a reason that does
    /// not repeat the address (it may hold a key).
    /// </summary>
    public static bool TryParse(string? text, out Uri? address, out string? problem)
    {
        address = null;
        problem = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            problem = "the address is not an absolute URL";
            return false;
        }

        if (uri.UserInfo.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "the address must carry neither credentials nor a fragment";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)))
        {
            address = uri;
            return true;
        }

        problem = uri.Scheme == Uri.UriSchemeHttp
            ? "plain http is allowed only to this machine (127.0.0.1, ::1, localhost); use https"
            : "only https addresses are allowed";
        return false;
    }

    public static bool IsLoopback(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (uri.IsLoopback)
        {
            return true;
        }

        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}

/// <summary>The desktop's web requests over one <see cref="HttpClient"/>.</summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    /// <summary>Answers larger than this are refused rather than held in memory.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    private readonly HttpClient _client;
    private readonly TimeSpan _timeout;
    private readonly long _maxBytes;

    public HttpWebRequests(TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes)
    {
        _timeout = timeout ?? TimeSpan.FromSeconds(10);
        _maxBytes = maxBytes;
        _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public IWebRequest Get(Uri address, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        var message = new HttpRequestMessage(HttpMethod.Get, address);
        if (headers is not null)
        {
            foreach (var (name, value) in headers)
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return new HttpGet(address, _client, message, _timeout, _maxBytes);
    }

    public void Dispose() => _client.Dispose();

    private sealed class HttpGet : IWebRequest
    {
        private readonly CancellationTokenSource _cancel = new();
        private volatile bool _done;

        public HttpGet(Uri address, HttpClient client, HttpRequestMessage message, TimeSpan timeout, long maxBytes)
        {
            Address = address;
            _cancel.CancelAfter(timeout);
            Completion = Run(client, message, maxBytes);
        }

        public Uri Address { get; }

        public bool IsDone => _done;

        public int StatusCode { get; private set; }

        public string? Error { get; private set; }

        public byte[] Data { get; private set; } = Array.Empty<byte>();

        public Task Completion { get; }

        public void Dispose()
        {
            if (_done)
            {
                return;
            }

            try
            {
                _cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // It finished meanwhile.
            }
        }

        private async Task Run(HttpClient client, HttpRequestMessage message, long maxBytes)
        {
            try
            {
                using (message)
                using (var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false))
                {
                    StatusCode = (int)response.StatusCode;
                    if (response.Content.Headers.ContentLength is { } length && length > maxBytes)
                    {
                        Error = $"the answer of {length} bytes is over the limit of {maxBytes}";
                        return;
                    }

                    var body = await ReadBounded(response.Content, maxBytes, _cancel.Token).ConfigureAwait(false);
                    if (body is null)
                    {
                        Error = $"the answer is over the limit of {maxBytes} bytes";
                        return;
                    }

                    if (response.IsSuccessStatusCode)
                    {
                        Data = body;
                    }
                    else
                    {
                        Error = $"HTTP {StatusCode} {response.ReasonPhrase}";
                    }
                }
            }
            catch (OperationCanceledException)
            {
                Error = "the request timed out or was cancelled";
            }
            catch (HttpRequestException e)
            {
                Error = e.Message;
            }
            catch (IOException e)
            {
                Error = e.Message;
            }
            finally
            {
                _done = true;
                _cancel.Dispose();
            }
        }

        private static async Task<byte[]?> ReadBounded(HttpContent content, long maxBytes, CancellationToken token)
        {
            await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                {
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }

            return buffer.ToArray();
        }
    }
}

/// <summary>Request headers that ask every cache on the way for a fresh copy.</summary>
public static class NoCacheHeaders
{
    public static IReadOnlyDictionary<string, string> Value { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Cache-Control"] = new CacheControlHeaderValue { NoCache = true, NoStore = true }.ToString(),
        ["Pragma"] = "no-cache",
    };
}
