using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;

namespace Caravana.Platform.Net;

/// <summary>How a finished request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    /// <summary>A response with a status below 300; its body is in <see cref="WebRequest.text"/>.</summary>
    Success,
    /// <summary>No response: no connection, an unresolved host, a broken connection, a time-out, a refused address.</summary>
    ConnectionError,
    /// <summary>
    /// A response with a status of 400 or above, or a redirect (300 to 399), which is never followed:
    /// the request did not reach what it was sent to. Its body is not read.
    /// </summary>
    ProtocolError,
}

/// <summary>
/// One HTTP request, sent on the thread pool and observed from the main thread: a cooperative task
/// yields it and resumes once <see cref="IsDone"/> turns true, then reads <see cref="result"/>,
/// <see cref="responseCode"/> and <see cref="text"/>. The connection, the response and the
/// time-out timer are released when the request ends, whatever the outcome; <see cref="Dispose"/>
/// also cancels a request still in flight.
/// <para>The address may carry a session token in its query: show <see cref="SafeUrl"/> instead.</para>
/// </summary>
public sealed class WebRequest : IAwaitable, IDisposable
{
    private readonly object _gate = new();
    private CancellationTokenSource? _cancel;
    private volatile bool _done;
    private bool _disposed;

    internal WebRequest(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        this.method = method;
        this.url = url;
        Form = form ?? Array.Empty<KeyValuePair<string, string>>();
    }

    public string method { get; }
    public string url { get; }
    /// <summary>The form fields of a POST, in the order they are sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form { get; }

    public bool IsDone => _done;
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>The response's HTTP status; 0 when there was no response.</summary>
    public int responseCode { get; private set; }
    /// <summary>The response body as UTF-8 text for a <see cref="WebRequestResult.Success"/>; otherwise empty.</summary>
    public string text { get; private set; } = "";
    /// <summary>What went wrong, without the address's query; empty on success.</summary>
    public string error { get; private set; } = "";
    public bool IsDisposed { get { lock (_gate) return _disposed; } }

    /// <summary>A request that ended before it was sent (no HTTP service, a refused address).</summary>
    public static WebRequest Failed(string method, string url, string why)
    {
        var r = new WebRequest(method, url, null);
        r.Complete(WebRequestResult.ConnectionError, 0, "", why);
        return r;
    }

    /// <summary>The address without its query (the query may hold a session token).</summary>
    public string SafeUrl => WithoutQuery(url);

    internal static string WithoutQuery(string url)
    {
        int q = url.IndexOfAny(['?', '#']);
        return q < 0 ? url : url[..q];
    }

    internal CancellationToken Begin(TimeSpan timeout)
    {
        lock (_gate)
        {
            _cancel = new CancellationTokenSource(timeout);
            if (_disposed) _cancel.Cancel();
            return _cancel.Token;
        }
    }

    internal void Complete(WebRequestResult outcome, int code, string body, string why)
    {
        lock (_gate)
        {
            _cancel?.Dispose();
            _cancel = null;
        }
        result = outcome;
        responseCode = code;
        text = body;
        error = why;
        _done = true; // volatile write: the fields above are visible to whoever sees IsDone
    }

    /// <summary>True when the request was cancelled by <see cref="Dispose"/> rather than by its time-out.</summary>
    internal bool CancelledByOwner { get { lock (_gate) return _disposed; } }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _cancel?.Cancel();
        }
    }
}

/// <summary>The HTTP client the game reaches the web API through.</summary>
public interface IHttpService
{
    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    WebRequest Get(string url);

    /// <summary>Starts a POST of URL-encoded UTF-8 form fields, sent in the given order.</summary>
    WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
}

/// <summary>
/// <see cref="IHttpService"/> on one shared <see cref="HttpClient"/>. Requests run on the thread pool
/// and never block the caller. Only HTTPS addresses are sent, and plain HTTP to a loopback address
/// (a server on this machine); any other address ends at once as a connection error with a log line,
/// because every request of the game carries a password or a session token. Redirects are not
/// followed (a form would otherwise be re-sent to wherever the reply points). A request that has
/// not finished after <see cref="Timeout"/> ends as a connection error.
/// </summary>
public sealed class HttpService : IHttpService, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Largest response body read; a longer one ends the request as a connection error.</summary>
    public const int MaxBodyBytes = 8 * 1024 * 1024;

    private readonly HttpClient _client;
    private readonly GameLog _log;

    public HttpService(GameLog? log = null, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _log = log ?? GameLog.Null;
        Timeout = timeout ?? DefaultTimeout;
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(10),
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Time a request may take from start to its whole body; 15 seconds unless set.</summary>
    public TimeSpan Timeout { get; set; }

    public WebRequest Get(string url) => Send(new WebRequest("GET", url, null));

    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return Send(new WebRequest("POST", url, fields.ToArray()));
    }

    /// <summary>True for an absolute HTTPS address, or an HTTP address of this machine.</summary>
    public static bool IsAllowedAddress(string url, out Uri? uri)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>
    /// The body of a form POST: each name and value percent-encoded as UTF-8 (space as "+"),
    /// pairs joined by "&amp;", in the given order.
    /// </summary>
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(EncodeFormPart(name)).Append('=').Append(EncodeFormPart(value));
        }
        return sb.ToString();
    }

    private static string EncodeFormPart(string? s) =>
        string.IsNullOrEmpty(s) ? "" : Uri.EscapeDataString(s).Replace("%20", "+", StringComparison.Ordinal);

    private WebRequest Send(WebRequest request)
    {
        if (!IsAllowedAddress(request.url, out var uri))
        {
            string why = uri is null ? "not an absolute address" : "not HTTPS and not on this machine";
            _log.Warn($"HTTP {request.method} {request.SafeUrl} refused: {why}.");
            return WebRequest.Failed(request.method, request.url, "address refused: " + why);
        }
        var token = request.Begin(Timeout);
        _ = Task.Run(() => RunAsync(request, uri!, token));
        return request;
    }

    private async Task RunAsync(WebRequest request, Uri uri, CancellationToken ct)
    {
        WebRequestResult outcome = WebRequestResult.ConnectionError;
        int code = 0;
        string body = "";
        string why = "";
        try
        {
            using var message = new HttpRequestMessage(request.method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (request.method == "POST")
            {
                var content = new ByteArrayContent(Encoding.UTF8.GetBytes(EncodeForm(request.Form)));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded") { CharSet = "utf-8" };
                message.Content = content;
            }
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            code = (int)response.StatusCode;
            if (code >= 300)
            {
                outcome = WebRequestResult.ProtocolError;
                why = "HTTP " + code.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                body = await ReadBodyAsync(response.Content, ct).ConfigureAwait(false);
                outcome = WebRequestResult.Success;
            }
        }
        catch (OperationCanceledException)
        {
            code = 0;
            body = "";
            why = request.CancelledByOwner ? "cancelled" : "timed out";
        }
        catch (Exception e)
        {
            // Whatever went wrong on the way, the game sees a connection error and goes on.
            code = 0;
            body = "";
            why = DescribeFailure(e);
        }
        finally
        {
            request.Complete(outcome, code, body, why);
        }
    }

    private static async Task<string> ReadBodyAsync(HttpContent content, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxBodyBytes) throw new InvalidDataException($"reply longer than {MaxBodyBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string DescribeFailure(Exception e) => e switch
    {
        HttpRequestException { HttpRequestError: var kind } when kind != HttpRequestError.Unknown => kind.ToString(),
        InvalidDataException d => d.Message,
        _ => e.GetType().Name,
    };

    public void Dispose() => _client.Dispose();
}

/// <summary>Opens a web page in the player's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Asks the system to show <paramref name="url"/>; false when it could not.</summary>
    bool Open(string url);
}

/// <summary>Opens HTTP and HTTPS pages with the system's default browser.</summary>
public sealed class SystemUrlOpener(GameLog? log = null) : IUrlOpener
{
    private readonly GameLog _log = log ?? GameLog.Null;

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log.Warn($"Not opening '{url}': only web pages are opened in the browser.");
            return false;
        }
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warn($"Could not open the browser for {WebRequest.WithoutQuery(uri.AbsoluteUri)}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Remembers the pages asked for instead of opening them (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        lock (Opened) Opened.Add(url);
        return true;
    }
}
