using System.Buffers;
using System.Text;

namespace Engine;

/// <summary>
/// One HTTP exchange: made for a URL and a method, given headers, an optional raw body and a time-out, sent
/// once, its answer buffered whole (up to a bound), then released. A request is never reused. Every request
/// goes through <see cref="SharedHttpClient"/>, so connections are pooled across requests instead of opened
/// per request.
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

    // Values go on the wire as they are, so only what a header line can carry is taken: printable ASCII and tab.
    private static readonly SearchValues<char> s_valueChars = SearchValues.Create(
        "\t !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    /// <summary>The largest body buffered unless a request asks for less: 64 MiB.</summary>
    public const int DefaultMaxBodyBytes = 64 * 1024 * 1024;

    // Answers without a length grow their buffer in steps; a server's announced length is trusted only up to the cap.
    private const int ReadChunkBytes = 16 * 1024;

    private readonly Uri _uri;
    private readonly HttpMethod _method;
    // Headers in the order they were set; setting a name again replaces its value in place.
    private readonly List<KeyValuePair<string, string>> _headers = new(4);
    private byte[]? _body;
    private int _timeoutSeconds;
    private int _idleTimeoutSeconds;
    private int _maxBodyBytes = DefaultMaxBodyBytes;
    // Names of the headers that stay with the request's origin when a redirect leads elsewhere.
    private List<string>? _originBound;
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
    internal static Func<int, TimeSpan> TimeoutLength
    {
        get => HttpTimeouts.Length;
        set => HttpTimeouts.Length = value;
    }

    internal static TimeSpan DefaultTimeoutLength(int seconds) => HttpTimeouts.Default(seconds);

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

    /// <summary>
    /// Whole seconds the exchange may go without receiving anything (the answer's head, then each part of its
    /// body); 0 sets no such limit.
    /// </summary>
    public int IdleTimeoutSeconds
    {
        get => _idleTimeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfNotBuilding();
            _idleTimeoutSeconds = value;
        }
    }

    /// <summary>The longest body the answer may have; a longer one fails the exchange without being buffered.</summary>
    public int MaxBodyBytes
    {
        get => _maxBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfNotBuilding();
            _maxBodyBytes = value;
        }
    }

    /// <summary>Attaches the raw bytes sent as the request body, unchanged.</summary>
    public void SetBody(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        ThrowIfNotBuilding();
        _body = body;
    }

    /// <summary>
    /// Sets a request header; a null value is refused at once, as is a name that is not a token or a value
    /// with anything but printable ASCII and tabs, which the wire cannot carry unchanged.
    /// </summary>
    public void SetHeader(string name, string value) => SetHeader(name, value, originBound: false);

    /// <summary>
    /// Sets a header that holds a credential: it is sent to the request's own origin only, and dropped when a
    /// redirect leads to another scheme, host or port.
    /// </summary>
    public void SetOriginBoundHeader(string name, string value) => SetHeader(name, value, originBound: true);

    private void SetHeader(string name, string value, bool originBound)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().ContainsAnyExcept(s_tokenChars))
            throw new ArgumentException("A header name is a single token.", nameof(name));
        if (value.AsSpan().ContainsAnyExcept(s_valueChars))
            throw new ArgumentException($"The value of the header \"{name}\" holds characters other than printable ASCII and tab.", nameof(value));
        ThrowIfNotBuilding();
        if (originBound) (_originBound ??= new(1)).Add(name);
        else _originBound?.RemoveAll(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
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
    /// that could not be received whole (a body longer than <see cref="MaxBodyBytes"/> included). A redirect that
    /// cannot be followed without changing the method is a failure too.
    /// </summary>
    public Task Send()
    {
        ThrowIfNotBuilding();
        TimeSpan? wait = _timeoutSeconds > 0 ? TimeoutLength(_timeoutSeconds) : null;
        TimeSpan? idle = _idleTimeoutSeconds > 0 ? TimeoutLength(_idleTimeoutSeconds) : null;
        var message = BuildMessage();
        _cancel = new CancellationTokenSource();
        if (wait is { } w) _cancel.CancelAfter(w);
        _sending = Exchange(message, idle, _cancel.Token);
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
        if (_originBound is { Count: > 0 }) message.Options.Set(OriginRedirectHandler.OriginBoundHeaders, _originBound.ToArray());
        return message;
    }

    // Runs off the main thread: nothing here touches engine state, and the caller's await brings it back.
    // Whatever goes wrong ends as an HttpExchangeException, so callers have one failure to handle.
    private async Task Exchange(HttpRequestMessage message, TimeSpan? idle, CancellationToken cancel)
    {
        using var idleTimer = idle is null ? null : CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var token = idleTimer?.Token ?? cancel;
        using (message)
        {
            HttpResponseMessage response;
            try
            {
                if (idle is { } wait) idleTimer!.CancelAfter(wait);
                response = await SharedHttpClient.Instance.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException e) when (token.IsCancellationRequested)
            {
                throw Ended(e, cancel);
            }
            catch (Exception e)
            {
                throw new HttpExchangeException(HttpFailureKind.Connection, 0, "No answer: " + e.Message, e);
            }

            using (response)
            {
                int status = (int)response.StatusCode;
                if (status >= 400)
                    throw new HttpExchangeException(HttpFailureKind.Protocol, status, $"The server answered {status} {response.ReasonPhrase}.");
                if (status is < 200 or >= 300)
                    throw new HttpExchangeException(HttpFailureKind.Protocol, status, $"The server answered {status} {response.ReasonPhrase}, which was not followed.");
                try
                {
                    _responseBody = await ReadBody(response.Content, idle, idleTimer, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException e) when (token.IsCancellationRequested)
                {
                    throw Ended(e, cancel);
                }
                catch (HttpExchangeException)
                {
                    throw;
                }
                catch (Exception e)
                {
                    throw new HttpExchangeException(HttpFailureKind.DataProcessing, status, "The answer's body broke off: " + e.Message, e);
                }
                _responseCharset = response.Content.Headers.ContentType?.CharSet;
            }
        }
    }

    // Reads at most the cap: an announced length above it fails before anything is read, an unannounced one
    // as soon as the cap is passed, so a hostile or broken server costs no more memory than the cap.
    private async Task<byte[]> ReadBody(HttpContent content, TimeSpan? idle, CancellationTokenSource? idleTimer, CancellationToken token)
    {
        int max = _maxBodyBytes;
        long? announced = content.Headers.ContentLength;
        if (announced > max) throw TooLong(announced.Value);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = announced is long exact ? new byte[exact] : new byte[Math.Min(ReadChunkBytes, max)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                // Announced lengths are exact: one byte more than announced is caught by the client, so only
                // unannounced bodies grow here, and only up to the cap plus one byte to see that it was passed.
                if (announced is not null || length > max) break;
                Array.Resize(ref buffer, (int)Math.Min((long)max + 1, Math.Max(ReadChunkBytes, (long)buffer.Length * 2)));
            }
            if (idle is { } wait) idleTimer!.CancelAfter(wait);
            int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
            if (length > max) throw TooLong(length);
        }
        if (length != buffer.Length) Array.Resize(ref buffer, length);
        return buffer;
    }

    private HttpExchangeException TooLong(long length) =>
        new(HttpFailureKind.DataProcessing, 200, $"The answer's body of {length} bytes or more is longer than the {_maxBodyBytes} bytes this request takes.");

    private HttpExchangeException Ended(Exception e, CancellationToken whole) => new(HttpFailureKind.Connection, 0,
        _released ? "The request was released before its answer came."
        : whole.IsCancellationRequested ? $"No answer within {_timeoutSeconds} s."
        : $"Nothing received for {_idleTimeoutSeconds} s.", e);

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

/// <summary>
/// The time-out length of <see cref="HttpRequest"/>, kept apart from it: every host start puts it back, and
/// that must not set up the request type itself (the code-page encodings, the header character sets), which
/// a start that sends no request never needs.
/// </summary>
internal static class HttpTimeouts
{
    internal static Func<int, TimeSpan> Length { get; set; } = Default;

    internal static TimeSpan Default(int seconds) => TimeSpan.FromSeconds(seconds);
}
