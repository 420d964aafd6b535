/*
 * Drives HttpRequest against a real loopback server and checks what reaches the wire, how answers
 * are decoded and which HttpFailureKind a failed send reports. Tests set the server's answer,
 * start Send through a HeadlessHost, pump that host until the task has ended, and then look at the
 * task, the request and the server's recorded requests. The server outlives a single test, so the
 * constructors reset its records and its handler. HttpRequest.TimeoutLength is static and some
 * tests replace it, so Dispose puts the default back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Net;

/// <summary>
/// xUnit creates a new instance for each test, so _host belongs to one test, while the class
/// fixture hands the same server to all tests of the class.
/// </summary>
public class HttpRequestTests : IClassFixture<LocalHttpServer>, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalHttpServer _server;

    public HttpRequestTests(LocalHttpServer server)
    {
        _server = server;
        _server.Reset();
        // On .NET, Encoding.GetEncoding knows gb2312 only once this provider is registered.
        // Registering it again for the next test changes nothing.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    public void Dispose()
    {
        HttpRequest.TimeoutLength = HttpRequest.DefaultTimeoutLength;
        _host.Dispose();
    }

    /// <summary>
    /// Pumps the host instead of blocking on the task, because the send resumes on the main thread
    /// and needs it free. The task is returned without being awaited, so a fault stays on it for
    /// the caller to examine instead of being thrown here.
    /// </summary>
    private T Finish<T>(T task) where T : Task
    {
        _host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(15));
        return task;
    }

    /// <summary>
    /// Requires exactly one inner exception, and of exactly this type, since Assert.IsType rejects
    /// subclasses. A send that succeeded has no Exception, so the test fails here too.
    /// </summary>
    private HttpExchangeException Failure(Task task) =>
        Assert.IsType<HttpExchangeException>(Assert.Single(Finish(task).Exception!.InnerExceptions));

    [Fact]
    public void SendsTheMethodTheRawBodyAndTheHeadersAndResumesOnTheMainThread()
    {
        _server.Answer(200, "ok");
        // These bytes are not valid UTF-8: 0xFF cannot occur in it, and 0xC3 at the end lacks its
        // second byte. A body that went through a string on the way would arrive changed.
        byte[] body = [0xFF, 0x00, 0x7B, 0xC3];
        bool resumedOnMain = false;
        string text = "";
        async Task Run()
        {
            using var request = new HttpRequest(_server.BaseUrl + "echo?x=1", "PUT");
            request.SetBody(body);
            request.SetHeader("Content-Type", "application/x-www-form-urlencoded;charset=utf8");
            request.SetHeader("X-First", "one");
            // Names are matched without regard to case and the later value replaces the earlier
            // one. If both were sent, the server would record them joined, and the comparison with
            // "again" would fail.
            request.SetHeader("x-first", "again");
            request.SetHeader("X-Empty", "");
            await request.Send();
            resumedOnMain = MainThread.IsCurrent;
            text = request.ReadText();
        }
        Assert.True(Finish(_host.Start(Run)).IsCompletedSuccessfully);

        Assert.True(resumedOnMain);
        Assert.Equal("ok", text);
        var got = Assert.Single(_server.Requests);
        Assert.Equal(("PUT", "/echo?x=1"), (got.Method, got.Path));
        Assert.Equal(body, got.Body);
        // The value goes out verbatim, not re-formatted by a parser.
        Assert.Equal("application/x-www-form-urlencoded;charset=utf8", got.Header("Content-Type"));
        Assert.Equal("again", got.Header("X-First"));
        // Header returns null for a name that did not arrive, so the empty string shows that the
        // header was sent without a value.
        Assert.Equal("", got.Header("X-Empty"));
    }

    /// <summary>
    /// SetBody is not called here, so the Content-Type must go out without any content to attach it
    /// to.
    /// </summary>
    [Fact]
    public void ARequestWithoutABodyStillCarriesItsContentType()
    {
        var request = new HttpRequest(_server.BaseUrl, "GET");
        request.SetHeader("Content-Type", "application/x-www-form-urlencoded;charset=gb2312");
        Finish(_host.Start(request.Send));
        var got = Assert.Single(_server.Requests);
        Assert.Equal("application/x-www-form-urlencoded;charset=gb2312", got.Header("Content-Type"));
        Assert.Empty(got.Body);
    }

    [Fact]
    public void BadArgumentsAreRefusedAtOnceAndARequestIsSentOnlyOnce()
    {
        var request = new HttpRequest(_server.BaseUrl, "GET");
        Assert.Throws<ArgumentNullException>(() => request.SetHeader("Token", null!));
        Assert.Throws<ArgumentException>(() => request.SetHeader("Bad Name", "v"));
        // The line break would end this header and put X-Injected on a line of its own, so the
        // value is refused when it is set.
        Assert.Throws<ArgumentException>(() => request.SetHeader("Token", "a\r\nX-Injected: 1"));
        Assert.Throws<ArgumentNullException>(() => request.SetBody(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => request.TimeoutSeconds = -1);
        Assert.Throws<ArgumentNullException>(() => new HttpRequest(null!, "GET"));
        // A relative address and a scheme other than HTTP are both refused by the constructor,
        // before anything is sent.
        Assert.Throws<ArgumentException>(() => new HttpRequest("ver.txt", "GET"));
        Assert.Throws<ArgumentException>(() => new HttpRequest("file:///etc/passwd", "GET"));

        // The request that refused all those arguments is still usable. The single recorded
        // request at the end shows that this send reached the server and that the second one added
        // nothing.
        Finish(_host.Start(request.Send));
        // Send has to throw from the call itself: the task is discarded, so an exception stored in
        // it would not satisfy Assert.Throws.
        Assert.Throws<InvalidOperationException>(() => { _ = request.Send(); });
        Assert.Throws<InvalidOperationException>(() => request.SetHeader("Token", "late"));
        request.Dispose();
        Assert.Throws<ObjectDisposedException>(() => request.ReadText());
        Assert.Single(_server.Requests);
    }

    /// <summary>
    /// Each row gives the answer's Content-Type, the encoding the server writes the body with, and
    /// whether the body starts with that encoding's signature. A null type leaves the header out.
    /// Quotes and upper case around a charset name must be understood, while a missing or unknown
    /// charset falls back to UTF-8.
    /// </summary>
    public static TheoryData<string?, string, bool> Charsets => new()
    {
        { "text/plain; charset=gb2312", "gb2312", false },
        { "text/plain; charset=\"GB2312\"", "gb2312", false },
        { "application/x-www-form-urlencoded;charset=utf8", "utf-8", false },
        { "text/plain; charset=utf-8", "utf-8", true },
        { "text/plain", "utf-8", false },
        { null, "utf-8", false },
        { "text/plain; charset=no-such-charset", "utf-8", false },
    };

    [Theory]
    [MemberData(nameof(Charsets))]
    public void TheBodyIsDecodedByTheCharsetTheAnswerNamesElseAsUtf8(string? contentType, string serverEncoding, bool withSignature)
    {
        // The Chinese characters have different bytes in gb2312 and UTF-8, so decoding with the
        // wrong one cannot give this text back. Plain ASCII would pass either way.
        const string Text = "获取版本 12";
        var encoding = Encoding.GetEncoding(serverEncoding);
        // For UTF-8 the preamble is EF BB BF. The expected text does not contain it, so ReadText
        // has to drop it.
        byte[] bytes = withSignature ? [.. encoding.Preamble, .. encoding.GetBytes(Text)] : encoding.GetBytes(Text);
        _server.Answer(200, bytes, contentType);
        using var request = new HttpRequest(_server.BaseUrl, "GET");
        Assert.True(Finish(_host.Start(request.Send)).IsCompletedSuccessfully);
        Assert.Equal(Text, request.ReadText());
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void AnErrorStatusFailsTheSend(int status)
    {
        _server.Answer(status, "not here");
        using var request = new HttpRequest(_server.BaseUrl, "GET");
        var e = Failure(_host.Start(request.Send));
        Assert.Equal((HttpFailureKind.Protocol, status), (e.Kind, e.StatusCode));
    }

    [Fact]
    public void ARefusedConnectionFailsTheSend()
    {
        // Port 0 lets the system pick a free port. Once the probe has stopped, nothing listens
        // there and the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var request = new HttpRequest($"http://127.0.0.1:{closedPort}/", "GET");
        Assert.Equal(HttpFailureKind.Connection, Failure(_host.Start(request.Send)).Kind);
    }

    [Fact]
    public void ABodyThatBreaksOffFailsTheSend()
    {
        // A raw socket, because the cut must be a clean close after the headers, not a reset that could swallow them.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var head = new StringBuilder();
            // The request head may arrive in several pieces, so reading goes on until the blank
            // line that ends it. A read of 0 bytes means that the client has closed.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // Announces 100 bytes and sends the 7 of "partial". The status and headers have
            // arrived by then, so the failure counts as DataProcessing and not as Connection.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\npartial"u8.ToArray());
            client.Client.Shutdown(SocketShutdown.Send);
        });
        try
        {
            using var request = new HttpRequest($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/", "GET");
            var e = Failure(_host.Start(request.Send));
            Assert.True(e.Kind == HttpFailureKind.DataProcessing, e.ToString());
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void AServerThatNeverAnswersFailsTheSendOnceTheTimeOutHasRun()
    {
        var asked = new List<int>();
        // Stands in for the conversion from seconds to a waiting time: the request still asks with
        // its 7, which is recorded, but waits only 200 ms.
        HttpRequest.TimeoutLength = s =>
        {
            asked.Add(s);
            return TimeSpan.FromMilliseconds(200);
        };
        _server.NeverAnswer();
        using var request = new HttpRequest(_server.BaseUrl, "GET") { TimeoutSeconds = 7 };
        Assert.Equal(HttpFailureKind.Connection, Failure(_host.Start(request.Send)).Kind);
        Assert.Equal([7], asked);
        // The request did arrive, so the Connection failure comes from waiting for the answer and
        // not from failing to connect.
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void ReleasingARequestInFlightEndsItsSend()
    {
        _server.NeverAnswer();
        var request = new HttpRequest(_server.BaseUrl, "GET");
        var sending = _host.Start(request.Send);
        // The server records a request before it runs the handler, so from here on the send is in
        // flight and waiting. Disposing earlier could end a request that had not left yet.
        _host.RunUntil(() => _server.Requests.Count == 1, TimeSpan.FromSeconds(15));
        request.Dispose();
        Assert.Equal(HttpFailureKind.Connection, Failure(sending).Kind);
    }

    [Fact]
    public void RequestsSharePooledConnections()
    {
        // The requests run one after another, and each is disposed before the next begins, so its
        // connection can be free again. A connection that was not given back would show up as a
        // second ConnectionId.
        for (int i = 0; i < 3; i++)
        {
            using var request = new HttpRequest(_server.BaseUrl + i, "GET");
            Assert.True(Finish(_host.Start(request.Send)).IsCompletedSuccessfully);
        }
        Assert.Single(_server.Requests.Select(r => r.ConnectionId).Distinct());
    }
}

/// <summary>
/// The class fixture gives this class a LocalHttpServer of its own, so its request counts do not
/// mix with those of HttpRequestTests.
/// </summary>
public class HttpRequestEdgeTests : IClassFixture<LocalHttpServer>, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalHttpServer _server;

    public HttpRequestEdgeTests(LocalHttpServer server)
    {
        _server = server;
        _server.Reset();
    }

    public void Dispose()
    {
        HttpRequest.TimeoutLength = HttpRequest.DefaultTimeoutLength;
        _host.Dispose();
    }

    private Task Finish(Task task)
    {
        _host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(15));
        return task;
    }

    /// <summary>
    /// The redirect is sent for whatever path is asked, so the location has to be on another
    /// server. Pointing it back at the same one would send the client round in circles.
    /// </summary>
    private static void RedirectTo(LocalHttpServer server, int status, string location) => server.Answer(context =>
    {
        context.Response.StatusCode = status;
        context.Response.Headers.Location = location;
        return Task.CompletedTask;
    });

    /// <summary>
    /// Sets one header bound to the origin and one plain header, so a test can tell which of them
    /// survives a redirect. Only a POST gets a body, which must then arrive again at the target.
    /// </summary>
    private HttpRequest Credentialed(string url, string method)
    {
        var request = new HttpRequest(url, method);
        request.SetOriginBoundHeader("Token", "secret");
        request.SetHeader("X-Plain", "kept");
        if (method == "POST") request.SetBody("{\"a\":1}"u8.ToArray());
        return request;
    }

    /// <summary>
    /// POST is paired only with 307 and 308, which preserve the method. POST with 301, 302 or 303
    /// is expected to fail and has its own test below.
    /// </summary>
    public static TheoryData<int, string> Redirects => new()
    {
        { 301, "GET" }, { 302, "GET" }, { 303, "GET" }, { 307, "GET" }, { 308, "GET" },
        { 307, "POST" }, { 308, "POST" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void ARedirectWithinTheOriginKeepsEveryHeaderAndTheMethod(int status, string method)
    {
        _server.Answer(context =>
        {
            // One handler serves both steps: /start gets the redirect and /moved the text. The
            // location is relative, so it resolves to the same origin, and the last recorded
            // request is the one that followed it.
            if (context.Request.Path == "/moved") { context.Response.StatusCode = 200; return context.Response.WriteAsync("there"); }
            context.Response.StatusCode = status;
            context.Response.Headers.Location = "/moved";
            return Task.CompletedTask;
        });
        using var request = Credentialed(_server.BaseUrl + "start", method);
        Assert.True(Finish(_host.Start(request.Send)).IsCompletedSuccessfully);
        Assert.Equal("there", request.ReadText());
        var target = _server.Requests[^1];
        Assert.Equal((method, "/moved", "secret", "kept"), (target.Method, target.Path, target.Header("Token"), target.Header("X-Plain")));
        if (method == "POST") Assert.Equal("{\"a\":1}"u8.ToArray(), target.Body);
    }

    [Theory]
    [MemberData(nameof(Redirects))]
    public void ARedirectToAnotherOriginDropsTheOriginBoundHeadersOnly(int status, string method)
    {
        // The second server has the same host but another port, which is enough to make it a
        // different origin.
        using var other = new LocalHttpServer();
        other.Answer(200, "elsewhere");
        RedirectTo(_server, status, other.BaseUrl + "target");
        using var request = Credentialed(_server.BaseUrl + "start", method);
        Assert.True(Finish(_host.Start(request.Send)).IsCompletedSuccessfully);
        Assert.Equal("elsewhere", request.ReadText());
        Assert.Equal("secret", Assert.Single(_server.Requests).Header("Token"));
        var target = Assert.Single(other.Requests);
        Assert.Equal((method, "/target"), (target.Method, target.Path));
        Assert.Null(target.Header("Token"));
        Assert.Equal("kept", target.Header("X-Plain"));
        if (method == "POST") Assert.Equal("{\"a\":1}"u8.ToArray(), target.Body);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    public void ARedirectThatWouldTurnAPostIntoAGetFailsTheSendAndIsNotFollowed(int status)
    {
        // The target is a live server that would record a visit, so its empty list shows that the
        // redirect was not followed. The failure carries the redirect's own status, such as 302.
        using var other = new LocalHttpServer();
        RedirectTo(_server, status, other.BaseUrl + "target");
        using var request = Credentialed(_server.BaseUrl + "start", "POST");
        var e = Assert.IsType<HttpExchangeException>(Finish(_host.Start(request.Send)).Exception!.InnerException);
        Assert.Equal((HttpFailureKind.Protocol, status), (e.Kind, e.StatusCode));
        Assert.Empty(other.Requests);
    }

    /// <summary>
    /// The cases lie around the edges of printable ASCII: U+001F is just below the space, U+007F
    /// just above the tilde, and the accented and Chinese characters are beyond ASCII altogether.
    /// </summary>
    [Theory]
    [InlineData("令牌")]
    [InlineData("é")]
    [InlineData("a\u0001b")]
    [InlineData("a\u007fb")]
    [InlineData("a\u001fb")]
    public void AHeaderValueTheWireCannotCarryIsRefusedWhenSet(string value)
    {
        var request = new HttpRequest(_server.BaseUrl, "GET");
        Assert.Throws<ArgumentException>(() => request.SetHeader("X-Value", value));
        Assert.Throws<ArgumentException>(() => request.SetOriginBoundHeader("Token", value));
        // Tab is a control character that is let through, and the tilde is the last printable one.
        // The send also shows that the refused calls left the request usable.
        request.SetHeader("X-Value", "tab\tand ~ printable");
        Assert.True(Finish(_host.Start(request.Send)).IsCompletedSuccessfully);
        Assert.Equal("tab\tand ~ printable", Assert.Single(_server.Requests).Header("X-Value"));
    }

    /// <summary>
    /// The bound is inclusive: with MaxBodyBytes at 100, a body of 100 bytes passes and one of 101
    /// fails, whether or not its length was announced.
    /// </summary>
    [Theory]
    [InlineData(100, true, true)]
    [InlineData(100, false, true)]
    [InlineData(101, true, false)]
    [InlineData(101, false, false)]
    [InlineData(70_000, false, false)]
    public void ABodyLongerThanTheBoundFailsTheSend(int length, bool announced, bool fits)
    {
        _server.Answer(async context =>
        {
            // Without a Content-Length the client does not learn the size beforehand, so it can
            // notice the excess only by counting what arrives.
            if (announced) context.Response.ContentLength = length;
            var body = new byte[length];
            Array.Fill(body, (byte)'7');
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        });
        using var request = new HttpRequest(_server.BaseUrl, "GET") { MaxBodyBytes = 100 };
        var sent = Finish(_host.Start(request.Send));
        if (fits)
        {
            Assert.True(sent.IsCompletedSuccessfully);
            Assert.Equal(new string('7', length), request.ReadText());
        }
        else
        {
            var e = Assert.IsType<HttpExchangeException>(sent.Exception!.InnerException);
            Assert.Equal(HttpFailureKind.DataProcessing, e.Kind);
        }
    }

    [Fact]
    public void AnEndlessAnswerAnnouncingGigabytesFailsAtOnceUnderTheDefaultBound()
    {
        var stopped = new TaskCompletionSource();
        _server.Answer(async context =>
        {
            // 2 x 2^30 is 2,147,483,648, one more than an int can hold, hence the long literal.
            context.Response.ContentLength = 2L << 30;
            var chunk = new byte[64 * 1024];
            try
            {
                while (true) await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
            catch (Exception)
            {
                // The write throws once the client has gone, which ends the endless loop and tells
                // the test that the server has stopped sending.
                stopped.TrySetResult();
            }
        });
        using var request = new HttpRequest(_server.BaseUrl, "GET");
        Assert.Equal(HttpRequest.DefaultMaxBodyBytes, request.MaxBodyBytes);
        var e = Assert.IsType<HttpExchangeException>(Finish(_host.Start(request.Send)).Exception!.InnerException);
        Assert.Equal(HttpFailureKind.DataProcessing, e.Kind);
        // Disposed before the wait, so that nothing on the client's side still holds the exchange
        // open. The using declaration disposes it again at the end, so Dispose has to tolerate a
        // second call.
        request.Dispose();
        _host.RunUntil(() => stopped.Task.IsCompleted, TimeSpan.FromSeconds(10));
        Assert.True(stopped.Task.IsCompleted, "the server kept sending to a client that gave up");
    }

    [Fact]
    public void AnIdleTimeOutEndsASilentExchangeButNotOneThatKeepsSending()
    {
        var asked = new List<int>();
        HttpRequest.TimeoutLength = s =>
        {
            lock (asked) asked.Add(s);
            // Both requests ask for 120 seconds and get 400 ms, which keeps the test short.
            return TimeSpan.FromMilliseconds(400);
        };
        _server.NeverAnswer();
        using (var silent = new HttpRequest(_server.BaseUrl, "POST") { IdleTimeoutSeconds = 120 })
        {
            var e = Assert.IsType<HttpExchangeException>(Finish(_host.Start(silent.Send)).Exception!.InnerException);
            Assert.Equal(HttpFailureKind.Connection, e.Kind);
        }

        // Ten bytes 100 ms apart: a second in all, yet never 400 ms without something arriving.
        _server.Answer(async context =>
        {
            context.Response.StatusCode = 200;
            for (int i = 0; i < 10; i++)
            {
                await context.Response.Body.WriteAsync("x"u8.ToArray(), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(100, context.RequestAborted);
            }
        });
        using var trickle = new HttpRequest(_server.BaseUrl, "POST") { IdleTimeoutSeconds = 120 };
        Assert.True(Finish(_host.Start(trickle.Send)).IsCompletedSuccessfully);
        Assert.Equal(new string('x', 10), trickle.ReadText());
        // One entry for each request: the length is asked for once per exchange, not again for
        // each of the ten pieces that arrive.
        Assert.Equal([120, 120], asked);
    }
}
