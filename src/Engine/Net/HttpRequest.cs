using System.Buffers;
using System.Text;

namespace Engine;

/// <summary>
/// One HTTP exchange: made for a URL and a method, given headers, an optional raw body and a time-out, sent
/// once, its answer buffered whole, then released. A request is never reused. Every request goes through
/// one shared client, so connections are pooled across requests instead of opened per request.
/// </summary>
/// <remarks>
/// Build and read on the main thread. Awaiting <see cref="Send"/> from main-thread code resumes there, as
/// every plain await does under the engine's synchronization context.
/// </remarks>
public sealed class HttpRequest : IDisposable
{
    // Header names are tokens; anything else could split or corrupt the request on the wire.
    private static readonly SearchValues<char> s_tokenChars =
        SearchValues.Create("!#$%&'*+-.^_`|~0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz");

    private static readonly HttpClient s_sharedClient = new(new SocketsHttpHandler
    {
        // Pooled connections are renewed now and then so that a changed address of a server is picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each request carries its own time-out, and a request without one waits as long as the exchange lasts.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Uri _uri;
    private readonly HttpMethod _method;
    // Headers in the order they were set; setting a name again replaces its value in place.
    private readonly List<KeyValuePair<string, string>> _headers = new(4);
    private byte[]? _body;
    private int _timeoutSeconds;
    // Made at send; cancelled by the time-out or by an early release, disposed only by the release.
    private CancellationTokenSource? _cancel;
    private Task? _sending;
    // The buffered answer and the charset its content type names; written by the exchange before it completes.
    private byte[]? _responseBody;
    private string? _responseCharset;
    private volatile bool _released;

    static HttpRequest()
    {
        // Servers of the game still answer in legacy Chinese code pages such as gb2312.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    /// <summary>Makes a request for an absolute http or https <paramref name="url"/> and a method such as "GET".</summary>
    public HttpRequest(string url, string method)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("Only absolute http and https URLs can be requested.", nameof(url));
        if (method.AsSpan().ContainsAnyExcept(s_tokenChars))
            throw new ArgumentException("A method is a single token such as GET.", nameof(method));
        _uri = uri;
        _method = new HttpMethod(method);
    }

    /// <summary>
    /// Turns the whole seconds of a time-out into the wait. Tests shorten it, and see what was asked for.
    /// </summary>
    internal static Func<int, TimeSpan> TimeoutLength { get; set; } = DefaultTimeoutLength;

    internal static TimeSpan DefaultTimeoutLength(int seconds) => TimeSpan.FromSeconds(seconds);

    public string Method => _method.Method;

    public string Url => _uri.OriginalString;

    /// <summary>Whole seconds the exchange may take, the body included; 0 sets no time-out.</summary>
    public int TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfNotBuilding();
            _timeoutSeconds = value;
        }
    }

    /// <summary>Attaches the raw bytes sent as the request body, unchanged.</summary>
    public void SetBody(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        ThrowIfNotBuilding();
        _body = body;
    }

    /// <summary>Sets a request header; a null value is refused at once, as is a name or value that cannot go on the wire.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().ContainsAnyExcept(s_tokenChars))
            throw new ArgumentException("A header name is a single token.", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException("A header value cannot hold line breaks.", nameof(value));
        ThrowIfNotBuilding();
        for (int i = 0; i < _headers.Count; i++)
        {
            if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                _headers[i] = new(name, value);
                return;
            }
        }
        _headers.Add(new(name, value));
    }

    /// <summary>
    /// Sends the request. The task completes when the exchange has ended and the answer is buffered; it fails
    /// with <see cref="HttpExchangeException"/> on a connection error or time-out, an error status, or a body
    /// that could not be received.
    /// </summary>
    public Task Send()
    {
        ThrowIfNotBuilding();
        TimeSpan? wait = _timeoutSeconds > 0 ? TimeoutLength(_timeoutSeconds) : null;
        var message = BuildMessage();
        _cancel = new CancellationTokenSource();
        if (wait is { } w) _cancel.CancelAfter(w);
        _sending = Exchange(message, _cancel.Token);
        return _sending;
    }

    /// <summary>The buffered body decoded by the charset that the answer names (UTF-8 when it names none or an unknown one).</summary>
    public string ReadText()
    {
        ObjectDisposedException.ThrowIf(_released, this);
        if (_sending is not { IsCompletedSuccessfully: true })
            throw new InvalidOperationException("The answer can be read only after a successful send.");
        var body = _responseBody;
        if (body is null || body.Length == 0) return "";
        var encoding = EncodingFor(_responseCharset);
        ReadOnlySpan<byte> bytes = body;
        var signature = encoding.Preamble;
        if (signature.Length > 0 && bytes.StartsWith(signature)) bytes = bytes[signature.Length..];
        return encoding.GetString(bytes);
    }

    /// <summary>Releases the request and its answer; an exchange still running is cut off.</summary>
    public void Dispose()
    {
        if (_released) return;
        _released = true;
        _body = null;
        _responseBody = null;
        var cancel = _cancel;
        if (cancel is null) return;
        if (_sending!.IsCompleted)
        {
            cancel.Dispose();
            return;
        }
        cancel.Cancel();
        _sending.ContinueWith(static (_, c) => ((CancellationTokenSource)c!).Dispose(), cancel,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void ThrowIfNotBuilding()
    {
        ObjectDisposedException.ThrowIf(_released, this);
        if (_sending is not null) throw new InvalidOperationException("A request is sent once and cannot change afterwards.");
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(_method, _uri);
        // Content headers such as Content-Type need a content to live on, so a request without a body gets an empty one.
        HttpContent? content = _body is null ? null : new ByteArrayContent(_body);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            content ??= new ByteArrayContent([]);
            if (!content.Headers.TryAddWithoutValidation(name, value))
            {
                content.Dispose();
                message.Dispose();
                throw new ArgumentException($"The header \"{name}\" cannot be set on a request.");
            }
        }
        message.Content = content;
        return message;
    }

    // Runs off the main thread: nothing here touches engine state, and the caller's await brings it back.
    private async Task Exchange(HttpRequestMessage message, CancellationToken cancel)
    {
        using (message)
        {
            HttpResponseMessage response;
            try
            {
                response = await s_sharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException e) when (cancel.IsCancellationRequested)
            {
                throw Ended(e);
            }
            catch (HttpRequestException e)
            {
                throw new HttpExchangeException(HttpFailureKind.Connection, 0, "No answer: " + e.Message, e);
            }

            using (response)
            {
                int status = (int)response.StatusCode;
                if (status >= 400)
                    throw new HttpExchangeException(HttpFailureKind.Protocol, status, $"The server answered {status} {response.ReasonPhrase}.");
                try
                {
                    _responseBody = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
                }
                catch (OperationCanceledException e) when (cancel.IsCancellationRequested)
                {
                    throw Ended(e);
                }
                catch (Exception e) when (e is HttpRequestException or IOException)
                {
                    throw new HttpExchangeException(HttpFailureKind.DataProcessing, status, "The answer's body broke off: " + e.Message, e);
                }
                _responseCharset = response.Content.Headers.ContentType?.CharSet;
            }
        }
    }

    private HttpExchangeException Ended(Exception e) => new(HttpFailureKind.Connection, 0,
        _released ? "The request was released before its answer came." : $"No answer within {_timeoutSeconds} s.", e);

    private static Encoding EncodingFor(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset.Trim().Trim('"'));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return Encoding.UTF8;
        }
    }
}
