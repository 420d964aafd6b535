/*
 * Checks the headers, bodies, time-outs and failure answers of AotHttpManager against a real local
 * HTTP server. The constructor resets the server that the class shares and pins the clock, the
 * time zone and the time-out length, so header values can be predicted. A request is started as
 * main-thread code on the headless host; Finish pumps frames until its task ends, and Answer or
 * PostFailure then reads the result or the error. Most network failures are expected as an empty
 * text, while invalid arguments and clock overflows fault the task.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Tests.Net;
using Launcher;

namespace Launcher.Tests.Net;

public class AotHttpManagerTests : IClassFixture<LocalHttpServer>, IDisposable
{
    /// <summary>
    /// Header values are compared letter by letter, so the missing blank after the semicolon and
    /// the spelling utf8 are part of what is checked.
    /// </summary>
    private const string GetContentType = "application/x-www-form-urlencoded;charset=gb2312";
    private const string PostContentType = "application/x-www-form-urlencoded;charset=utf8";

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// One server serves the whole class, so requests and answers of an earlier test have to be
    /// cleared before the next.
    /// </summary>
    private readonly LocalHttpServer _server;
    // Whole seconds of every time-out that a request asked for.
    private readonly List<int> _timeoutsAsked = new();

    public AotHttpManagerTests(LocalHttpServer server)
    {
        _server = server;
        _server.Reset();
        // Midnight UTC on this day gives the stamp 1704038400 that later tests expect: 1704067200
        // Unix seconds less the 28800 of eight hours.
        HttpClock.UtcNow = () => At("2024-01-01T00:00:00Z");
        HttpClock.LocalZone = () => Zone("+08:00");
        // A real 30 s would make the silent-server test slow; the wait is shortened, what was asked is kept.
        HttpRequest.TimeoutLength = s =>
        {
            _timeoutsAsked.Add(s);
            return TimeSpan.FromMilliseconds(300);
        };
        // .NET does not offer gb2312 until this provider is registered; the decoding test needs it
        // to encode its answer as well.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Both styles together read the text as UTC and keep it so; otherwise the result would shift
    /// with the machine's own zone.
    /// </summary>
    private static DateTime At(string instant) =>
        DateTime.Parse(instant, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    private static TimeZoneInfo Zone(string key)
    {
        if (key != "summer")
        {
            // The format has no sign, so it is cut off before parsing and applied afterwards:
            // -03:30 is read as 3:30 and then negated.
            var offset = TimeSpan.ParseExact(key.TrimStart('+', '-'), @"hh\:mm", CultureInfo.InvariantCulture);
            if (key.StartsWith('-')) offset = -offset;
            return TimeZoneInfo.CreateCustomTimeZone("Test" + key, offset, key, key);
        }
        // UTC+01:00 in winter, UTC+02:00 from the last Sunday of March to the last Sunday of October.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        // Week 5 in the rule stands for the last such Sunday of the month. A July instant
        // therefore gets 1 + 1 = 2 hours and a January one gets 1.
        return TimeZoneInfo.CreateCustomTimeZone("TestSummer", TimeSpan.FromHours(1), "summer", "winter", "summer", [rule]);
    }

    /// <summary>
    /// Waits for the end whatever the outcome and hands the same task back, so a caller can look at
    /// a fault without it being thrown. The 15 seconds keep a request that hangs from blocking the
    /// run.
    /// </summary>
    private Task<string> Finish(Task<string> task)
    {
        _host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(15));
        return task;
    }

    private string Answer(Task<string> task)
    {
        Finish(task);
        // Checked before Result is read, so a failed request shows its own exception in the test
        // report.
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        return task.Result;
    }

    private string Get(string path, string? token) =>
        Answer(_host.Start(() => AotHttpManager.Instance.GetRequest(_server.BaseUrl + path, token)));

    /// <summary>
    /// Takes null for body and token, although the method's parameters do not allow it, so that the
    /// runtime checks can be reached.
    /// </summary>
    private Exception PostFailure(string? json, string? token)
    {
        var task = Finish(_host.Start(() => AotHttpManager.Instance.PostRequest(_server.BaseUrl + "post", json!, token!)));
        Assert.True(task.IsFaulted);
        return Assert.Single(task.Exception!.InnerExceptions);
    }

    /// <summary>
    /// Zero lies at 08:00 UTC on 1 January 1970, so midnight of that day is -28800. Halves go to
    /// the even neighbour: ...400.5 gives ...400, while ...401.5 gives ...402. The last two rows
    /// round to exactly the largest and smallest 32-bit values.
    /// </summary>
    [Theory]
    [InlineData("2024-01-01T00:00:00.000Z", 1704038400)]
    [InlineData("2024-01-01T00:00:00.500Z", 1704038400)]
    [InlineData("2024-01-01T00:00:00.600Z", 1704038401)]
    [InlineData("2024-01-01T00:00:01.500Z", 1704038402)]
    [InlineData("1970-01-01T00:00:00Z", -28800)]
    [InlineData("2038-01-19T11:14:07.4Z", 2147483647)]
    [InlineData("1901-12-14T04:45:51.5Z", -2147483648)]
    public void TheTimeStampCountsSecondsFromEightInTheMorningOf1970UtcWithHalvesToEven(string instant, long expected)
    {
        HttpClock.UtcNow = () => At(instant);
        Assert.Equal(expected, AotHttpManager.DateTimeToTimeStamp());
    }

    /// <summary>
    /// The first row is 2147483647.5, which rounds to the even 2147483648 and is one too many; the
    /// last is -2147483648.6, which rounds to one below the minimum.
    /// </summary>
    [Theory]
    [InlineData("2038-01-19T11:14:07.5Z")]
    [InlineData("2100-01-01T00:00:00Z")]
    [InlineData("1901-12-14T04:45:51.4Z")]
    public void PastThe32BitRangeTheTimeStampAndEveryRequestFailWithAnOverflowBeforeSending(string instant)
    {
        HttpClock.UtcNow = () => At(instant);
        Assert.Throws<OverflowException>(() => AotHttpManager.DateTimeToTimeStamp());

        var get = Finish(_host.Start(() => AotHttpManager.Instance.GetRequest(_server.BaseUrl, null)));
        Assert.IsType<OverflowException>(get.Exception!.InnerException);
        Assert.IsType<OverflowException>(PostFailure("{}", "token"));
        // The stamp is worked out before anything is sent, so the failed GET and POST leave no
        // trace on the server.
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void AGetWithoutATokenCarriesExactlyTheContentTypeTimeStampAndTimeZone()
    {
        Assert.Equal("", Get("Android/Hotfix/ver.txt", null));
        var got = Assert.Single(_server.Requests);
        Assert.Equal(("GET", "/Android/Hotfix/ver.txt"), (got.Method, got.Path));
        // The full sorted list is compared, so an extra header, such as an empty Token, would fail
        // the test.
        Assert.Equal(["Content-Length", "Content-Type", "Host", "Time-Tamp", "Time-Zone"], got.HeaderNames.Order());
        Assert.Equal(GetContentType, got.Header("Content-Type"));
        Assert.Equal("1704038400", got.Header("Time-Tamp"));
        Assert.Equal("8", got.Header("Time-Zone"));
        // The GET carries a content of length zero.
        Assert.Equal("0", got.Header("Content-Length"));
        Assert.Empty(got.Body);
        Assert.Equal([30], _timeoutsAsked);
    }

    /// <summary>
    /// A null token leaves the header out, as the test above shows; an empty one still sends it
    /// with an empty value.
    /// </summary>
    [Theory]
    [InlineData("eyJhbGciOi.J9-_x=")]
    [InlineData("")]
    public void AGetWithATokenAlsoCarriesItUnchanged(string token)
    {
        Get("x", token);
        var got = Assert.Single(_server.Requests);
        Assert.Equal(["Content-Length", "Content-Type", "Host", "Time-Tamp", "Time-Zone", "Token"], got.HeaderNames.Order());
        Assert.Equal(token, got.Header("Token"));
        Assert.Equal(GetContentType, got.Header("Content-Type"));
        Assert.Empty(Log.Latest());
    }

    [Fact]
    public void APostCarriesAllFourHeadersAndItsBodyAsUtf8WithoutASignatureAndSetsNoTimeOut()
    {
        _server.Answer(200, "{\"ok\":true}");
        const string Json = "{\"名字\":\"张三\",\"n\":1}";
        bool resumedOnMain = false;
        async Task<string> Run()
        {
            var answer = await AotHttpManager.Instance.PostRequest(_server.BaseUrl + "api/login", Json, "secret-token");
            // Read after the await, so it tells on which thread the caller's code goes on.
            resumedOnMain = MainThread.IsCurrent;
            return answer;
        }
        Assert.Equal("{\"ok\":true}", Answer(_host.Start(Run)));
        Assert.True(resumedOnMain);
        var got = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/api/login"), (got.Method, got.Path));
        // There is no check for a signature by name; this exact list is what rules one out.
        Assert.Equal(["Content-Length", "Content-Type", "Host", "Time-Tamp", "Time-Zone", "Token"], got.HeaderNames.Order());
        Assert.Equal(PostContentType, got.Header("Content-Type"));
        Assert.Equal("1704038400", got.Header("Time-Tamp"));
        Assert.Equal("secret-token", got.Header("Token"));
        Assert.Equal("8", got.Header("Time-Zone"));
        // The Chinese characters take several bytes each, so comparing bytes proves the encoding.
        Assert.Equal(Encoding.UTF8.GetBytes(Json), got.Body);
        // No time-out for the whole exchange: only the limit on a server that sends nothing.
        Assert.Equal([AotHttpManager.PostIdleTimeoutSeconds], _timeoutsAsked);
        Assert.Empty(Log.Latest());
    }

    /// <summary>
    /// Empty is a valid body; the test below shows that null is not.
    /// </summary>
    [Fact]
    public void APostOfTheEmptyTextSendsAnEmptyBody()
    {
        Assert.Equal("", Answer(_host.Start(() => AotHttpManager.Instance.PostRequest(_server.BaseUrl, "", "t"))));
        var got = Assert.Single(_server.Requests);
        Assert.Empty(got.Body);
        Assert.Equal("0", got.Header("Content-Length"));
    }

    /// <summary>
    /// Unlike a GET, a POST insists on a token. The check accepts derived types, so an
    /// ArgumentNullException passes as well.
    /// </summary>
    [Theory]
    [InlineData("{}", null)]
    [InlineData(null, "token")]
    public void APostWithANullTokenOrBodyFailsWithAnArgumentErrorAndSendsNothing(string? json, string? token)
    {
        Assert.IsAssignableFrom<ArgumentException>(PostFailure(json, token));
        Assert.Empty(_server.Requests);
    }

    [Theory]
    [InlineData("2024-01-01T00:00:00Z", "1704038400")]
    [InlineData("1970-01-01T00:00:00Z", "-28800")]
    public void TheTimeStampHeaderIsTheDecimalValue(string instant, string expected)
    {
        HttpClock.UtcNow = () => At(instant);
        Get("", null);
        Assert.Equal(expected, Assert.Single(_server.Requests).Header("Time-Tamp"));
    }

    /// <summary>
    /// Part hours are cut towards zero: 5.5 gives 5 and -3.5 gives -3, where rounding down would
    /// give -4. The two summer rows use one zone at two instants, so the offset must come from the
    /// clock's moment and not from the base offset.
    /// </summary>
    [Theory]
    [InlineData("+05:30", "2024-01-15T12:00:00Z", "5")]
    [InlineData("-03:30", "2024-01-15T12:00:00Z", "-3")]
    [InlineData("+00:00", "2024-01-15T12:00:00Z", "0")]
    [InlineData("summer", "2024-01-15T12:00:00Z", "1")]
    [InlineData("summer", "2024-07-15T12:00:00Z", "2")]
    public void TheTimeZoneHeaderIsTheWholeHoursOfTheOffsetInForce(string zone, string instant, string expected)
    {
        HttpClock.LocalZone = () => Zone(zone);
        HttpClock.UtcNow = () => At(instant);
        Get("", "t");
        Assert.Equal(expected, Assert.Single(_server.Requests).Header("Time-Zone"));
    }

    /// <summary>
    /// An empty success and an error status look alike to the caller, and the error body is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(404, "missing", "")]
    [InlineData(500, "boom", "")]
    [InlineData(200, "", "")]
    [InlineData(200, "12", "12")]
    public void AGetGivesTheBodyOfASuccessAndTheEmptyTextForAnErrorStatusWithoutLogging(int status, string body, string expected)
    {
        _server.Answer(status, body);
        Assert.Equal(expected, Get("Android/Hotfix/ver.txt", null));
        Assert.Empty(Log.Latest());
    }

    [Fact]
    public void AGb2312AnswerIsDecoded()
    {
        const string Text = "客户端版本过低，请重新下载";
        // The bytes are gb2312 and the answer's content type says so; read as UTF-8 they would not
        // give this text.
        _server.Answer(200, Encoding.GetEncoding("gb2312").GetBytes(Text), "text/plain; charset=gb2312");
        Assert.Equal(Text, Get("", null));
    }

    [Fact]
    public void AGetToAServerThatNeverAnswersGivesTheEmptyTextOnceIts30SHaveRun()
    {
        _server.NeverAnswer();
        Assert.Equal("", Get("Android/Hotfix/ver.txt", null));
        // The wait itself was cut to 300 ms in the constructor; the recorded value is what the
        // manager asked for. The single request on the server rules out a silent second try.
        Assert.Equal([30], _timeoutsAsked);
        Assert.Single(_server.Requests);
        Assert.Empty(Log.Latest());
    }

    [Fact]
    public void AGetToAClosedPortGivesTheEmptyText()
    {
        // The connection itself fails here, so there is no status at all, and the caller still
        // gets an empty text.
        Assert.Equal("", Answer(_host.Start(() => AotHttpManager.Instance.GetRequest("http://127.0.0.1:1/", null))));
        Assert.Empty(Log.Latest());
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void NetStateFollowsThePlatformsReportAndSendsNothing(NetworkReachability report, bool expected)
    {
        int asked = 0;
        Application.ReachabilityProbe = () =>
        {
            asked++;
            return report;
        };
        Assert.Equal(expected, AotHttpManager.Instance.NetState());
        // One call asks the platform once, so the report is neither cached from before nor polled.
        Assert.Equal(1, asked);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Lets a theory choose the method by name; a POST gets a fixed body that can be recognised at
    /// the far end.
    /// </summary>
    private Task<string> Request(string method, string url, string token) => _host.Start(() => method == "GET"
        ? AotHttpManager.Instance.GetRequest(url, token)
        : AotHttpManager.Instance.PostRequest(url, "{\"n\":1}", token));

    private void RedirectTo(int status, string location) => _server.Answer(context =>
    {
        context.Response.StatusCode = status;
        context.Response.Headers.Location = location;
        return Task.CompletedTask;
    });

    /// <summary>
    /// These statuses keep the method, and 307 and 308 keep the body too, so following them repeats
    /// the request. Both servers run locally on separate addresses, which is enough to make the
    /// second a different origin.
    /// </summary>
    [Theory]
    [InlineData("GET", 302)]
    [InlineData("GET", 301)]
    [InlineData("POST", 307)]
    [InlineData("POST", 308)]
    public void TheTokenStaysWithItsOriginWhenARedirectLeadsElsewhere(string method, int status)
    {
        using var other = new LocalHttpServer();
        other.Answer(200, "from the other host");
        RedirectTo(status, other.BaseUrl + "landing");
        Assert.Equal("from the other host", Answer(Request(method, _server.BaseUrl + "start", "secret-token")));
        Assert.Equal("secret-token", Assert.Single(_server.Requests).Header("Token"));
        var landed = Assert.Single(other.Requests);
        Assert.Equal(method, landed.Method);
        // The token is dropped on the way while the time stamp goes along, so the headers are not
        // simply cleared.
        Assert.Null(landed.Header("Token"));
        Assert.NotNull(landed.Header("Time-Tamp"));
        if (method == "POST") Assert.Equal("{\"n\":1}"u8.ToArray(), landed.Body);
    }

    /// <summary>
    /// HTTP clients commonly turn a POST into a GET on these statuses, which would lose the body;
    /// here the redirect is not followed.
    /// </summary>
    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    public void APostRedirectedAsIfToAGetGivesTheEmptyTextAndGoesNowhereElse(int status)
    {
        using var other = new LocalHttpServer();
        other.Answer(200, "a get's answer");
        RedirectTo(status, other.BaseUrl + "landing");
        Assert.Equal("", Answer(Request("POST", _server.BaseUrl + "start", "secret-token")));
        Assert.Empty(other.Requests);
    }

    /// <summary>
    /// Header values cannot hold these Chinese characters, the control character 0001 or the delete
    /// character 007f. The fault arrives through the task, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("GET", "令牌")]
    [InlineData("POST", "令牌")]
    [InlineData("GET", "a\u0001b")]
    [InlineData("POST", "a\u007f")]
    public void ATokenTheWireCannotCarryFailsAtTheAwaitAndSendsNothing(string method, string token)
    {
        var task = Finish(Request(method, _server.BaseUrl, token));
        Assert.IsType<ArgumentException>(Assert.Single(task.Exception!.InnerExceptions));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void APostToAServerThatSendsNothingGivesTheEmptyTextOnceItsIdleLimitHasRun()
    {
        _server.NeverAnswer();
        Assert.Equal("", Answer(Request("POST", _server.BaseUrl, "t")));
        // 120 seconds is the limit on silence for a POST, against 30 for a GET; the wait is
        // shortened here as well.
        Assert.Equal([120], _timeoutsAsked);
        Assert.Single(_server.Requests);
        Assert.Empty(Log.Latest());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAnswerLongerThanTheBoundGivesTheEmptyText(bool announced)
    {
        _server.Answer(async context =>
        {
            // Announced, the length of 2 GiB is known from the headers before the body is read.
            // Unannounced, the excess shows after 1024 chunks of 64 KiB, which make up the 64 MiB.
            if (announced) context.Response.ContentLength = 2L << 30;
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'9');
            // Endless unless the client goes; more than the bound of 64 MiB when unannounced.
            while (!context.RequestAborted.IsCancellationRequested)
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
        });
        Assert.Equal("", Answer(Request("GET", _server.BaseUrl + "Android/Hotfix/ver.txt", null!)));
    }
}
