using System.Globalization;
using System.Text;
using Engine;

namespace Launcher;

/// <summary>
/// The launcher's HTTP client. Every request carries a content type, a time stamp, the hours of the local
/// time zone and, when given, the caller's token. A failed exchange comes back as "" and is not logged; an
/// error while the request is built (a null POST token or body, a time stamp past the 32-bit range) fails
/// the caller's task instead. The token never reaches the log.
/// </summary>
public class AotHttpManager : AotSingleton<AotHttpManager>
{
    private const string GetContentType = "application/x-www-form-urlencoded;charset=gb2312";
    private const string PostContentType = "application/x-www-form-urlencoded;charset=utf8";
    private const int GetTimeoutSeconds = 30;
    // A POST sets no time-out for the whole exchange, but a server that sends nothing for this long is gone.
    internal const int PostIdleTimeoutSeconds = 120;

    // The servers count time from midnight in UTC+8, not from the Unix epoch.
    private static readonly DateTime s_timeStampEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    // Encodes the body exactly as given: a byte-order mark would reach the server as part of the JSON.
    private static readonly UTF8Encoding s_bodyEncoding = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Seconds from 1970-01-01 08:00:00 UTC to now, halves to the even neighbour; outside the signed 32-bit range an overflow error.</summary>
    public static long DateTimeToTimeStamp()
    {
        double seconds = (HttpClock.UtcNow() - s_timeStampEpoch).TotalSeconds;
        return Convert.ToInt32(seconds);
    }

    /// <summary>Whether the platform reports any way to the internet; asks no server.</summary>
    public bool NetState() => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// GETs <paramref name="url"/> with a 30 s time-out; the body, or "" when the exchange fails (a body over
    /// 64 MiB included). A null token sends no "Token" header.
    /// </summary>
    public Task<string> GetRequest(string url, string? token) => GetRequest(url, token, HttpRequest.DefaultMaxBodyBytes);

    /// <summary>The same GET for an answer known to be short: a body over <paramref name="maxBodyBytes"/> is a failed exchange.</summary>
    internal async Task<string> GetRequest(string url, string? token, int maxBodyBytes)
    {
        using var request = new HttpRequest(url, "GET");
        request.TimeoutSeconds = GetTimeoutSeconds;
        request.MaxBodyBytes = maxBodyBytes;
        request.SetHeader("Content-Type", GetContentType);
        request.SetHeader("Time-Tamp", TimeStampText());
        if (token is not null) request.SetOriginBoundHeader("Token", token);
        request.SetHeader("Time-Zone", TimeZoneHoursText());
        return await Exchange(request, checkEachFrame: false);
    }

    /// <summary>
    /// POSTs <paramref name="jsonString"/> as UTF-8 with no time-out for the whole exchange; the body, or ""
    /// when the exchange fails, a server that sends nothing for 120 s included. Both
    /// <paramref name="jsonString"/> and <paramref name="token"/> are required: a null one fails the task with
    /// an argument error and sends nothing.
    /// </summary>
    public async Task<string> PostRequest(string url, string jsonString, string token)
    {
        using var request = new HttpRequest(url, "POST");
        request.IdleTimeoutSeconds = PostIdleTimeoutSeconds;
        request.SetBody(s_bodyEncoding.GetBytes(jsonString));
        request.SetHeader("Content-Type", PostContentType);
        request.SetHeader("Time-Tamp", TimeStampText());
        request.SetOriginBoundHeader("Token", token);
        request.SetHeader("Time-Zone", TimeZoneHoursText());
        return await Exchange(request, checkEachFrame: true);
    }

    // Sends a built request; whatever goes wrong from here on, the answer included, is a failed exchange.
    // A POST's end is noticed at the per-frame step, so it continues at most a frame after the answer.
    private static async Task<string> Exchange(HttpRequest request, bool checkEachFrame)
    {
        try
        {
            var sending = request.Send();
            if (checkEachFrame)
                while (!sending.IsCompleted) await MainThread.NextUpdate();
            await sending;
            return request.ReadText();
        }
        catch
        {
            // Callers cannot tell a failed exchange from an empty answer, by design.
            return "";
        }
    }

    private static string TimeStampText() => DateTimeToTimeStamp().ToString(CultureInfo.InvariantCulture);

    // Whole hours of the offset in force now, summer time included; minutes are dropped toward zero (-03:30 gives -3).
    private static string TimeZoneHoursText()
    {
        var offset = HttpClock.LocalZone().GetUtcOffset(HttpClock.UtcNow());
        return offset.Hours.ToString(CultureInfo.InvariantCulture);
    }
}
