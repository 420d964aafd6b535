using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Net;

public class HttpRequestTests : IClassFixture<LocalHttpServer>, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalHttpServer _server;

    public HttpRequestTests(LocalHttpServer server)
    {
        _server = server;
        _server.Reset();
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    public void Dispose()
    {
        HttpRequest.TimeoutLength = HttpRequest.DefaultTimeoutLength;
        _host.Dispose();
    }

    private T Finish<T>(T task) where T : Task
    {
        _host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(15));
        return task;
    }

    private HttpExchangeException Failure(Task task) =>
        Assert.IsType<HttpExchangeException>(Assert.Single(Finish(task).Exception!.InnerExceptions));

    [Fact]
    public void Sends_the_method_the_raw_body_and_the_headers_and_resumes_on_the_main_thread()
    {
        _server.Answer(200, "ok");
        byte[] body = [0xFF, 0x00, 0x7B, 0xC3];
        bool resumedOnMain = false;
        string text = "";
        async Task Run()
        {
            using var request = new HttpRequest(_server.BaseUrl + "echo?x=1", "PUT");
            request.SetBody(body);
            request.SetHeader("Content-Type", "application/x-www-form-urlencoded;charset=utf8");
            request.SetHeader("X-First", "one");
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
        Assert.Equal("", got.Header("X-Empty"));
    }

    [Fact]
    public void A_request_without_a_body_still_carries_its_content_type()
    {
        var request = new HttpRequest(_server.BaseUrl, "GET");
        request.SetHeader("Content-Type", "application/x-www-form-urlencoded;charset=gb2312");
        Finish(_host.Start(request.Send));
        var got = Assert.Single(_server.Requests);
        Assert.Equal("application/x-www-form-urlencoded;charset=gb2312", got.Header("Content-Type"));
        Assert.Empty(got.Body);
    }

    [Fact]
    public void Bad_arguments_are_refused_at_once_and_a_request_is_sent_only_once()
    {
        var request = new HttpRequest(_server.BaseUrl, "GET");
        Assert.Throws<ArgumentNullException>(() => request.SetHeader("Token", null!));
        Assert.Throws<ArgumentException>(() => request.SetHeader("Bad Name", "v"));
        Assert.Throws<ArgumentException>(() => request.SetHeader("Token", "a\r\nX-Injected: 1"));
        Assert.Throws<ArgumentNullException>(() => request.SetBody(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => request.TimeoutSeconds = -1);
        Assert.Throws<ArgumentNullException>(() => new HttpRequest(null!, "GET"));
        Assert.Throws<ArgumentException>(() => new HttpRequest("ver.txt", "GET"));
        Assert.Throws<ArgumentException>(() => new HttpRequest("file:///etc/passwd", "GET"));

        Finish(_host.Start(request.Send));
        Assert.Throws<InvalidOperationException>(() => { _ = request.Send(); });
        Assert.Throws<InvalidOperationException>(() => request.SetHeader("Token", "late"));
        request.Dispose();
        Assert.Throws<ObjectDisposedException>(() => request.ReadText());
        Assert.Single(_server.Requests);
    }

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
    public void The_body_is_decoded_by_the_charset_the_answer_names_else_as_utf8(string? contentType, string serverEncoding, bool withSignature)
    {
        const string Text = "获取版本 12";
        var encoding = Encoding.GetEncoding(serverEncoding);
        byte[] bytes = withSignature ? [.. encoding.Preamble, .. encoding.GetBytes(Text)] : encoding.GetBytes(Text);
        _server.Answer(200, bytes, contentType);
        using var request = new HttpRequest(_server.BaseUrl, "GET");
        Assert.True(Finish(_host.Start(request.Send)).IsCompletedSuccessfully);
        Assert.Equal(Text, request.ReadText());
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_fails_the_send(int status)
    {
        _server.Answer(status, "not here");
        using var request = new HttpRequest(_server.BaseUrl, "GET");
        var e = Failure(_host.Start(request.Send));
        Assert.Equal((HttpFailureKind.Protocol, status), (e.Kind, e.StatusCode));
    }

    [Fact]
    public void A_refused_connection_fails_the_send()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var request = new HttpRequest($"http://127.0.0.1:{closedPort}/", "GET");
        Assert.Equal(HttpFailureKind.Connection, Failure(_host.Start(request.Send)).Kind);
    }

    [Fact]
    public void A_body_that_breaks_off_fails_the_send()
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
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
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
    public void A_server_that_never_answers_fails_the_send_once_the_time_out_has_run()
    {
        var asked = new List<int>();
        HttpRequest.TimeoutLength = s =>
        {
            asked.Add(s);
            return TimeSpan.FromMilliseconds(200);
        };
        _server.NeverAnswer();
        using var request = new HttpRequest(_server.BaseUrl, "GET") { TimeoutSeconds = 7 };
        Assert.Equal(HttpFailureKind.Connection, Failure(_host.Start(request.Send)).Kind);
        Assert.Equal([7], asked);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void Releasing_a_request_in_flight_ends_its_send()
    {
        _server.NeverAnswer();
        var request = new HttpRequest(_server.BaseUrl, "GET");
        var sending = _host.Start(request.Send);
        _host.RunUntil(() => _server.Requests.Count == 1, TimeSpan.FromSeconds(15));
        request.Dispose();
        Assert.Equal(HttpFailureKind.Connection, Failure(sending).Kind);
    }

    [Fact]
    public void Requests_share_pooled_connections()
    {
        for (int i = 0; i < 3; i++)
        {
            using var request = new HttpRequest(_server.BaseUrl + i, "GET");
            Assert.True(Finish(_host.Start(request.Send)).IsCompletedSuccessfully);
        }
        Assert.Single(_server.Requests.Select(r => r.ConnectionId).Distinct());
    }
}
