namespace Launcher;

/// <summary>
/// Where the HTTP client reads the current instant and the local time zone. Tests set both to fixed
/// values, so time stamps and zone hours at chosen instants can be checked on the wire.
/// </summary>
internal static class HttpClock
{
    public static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    public static Func<TimeZoneInfo> LocalZone { get; set; } = static () => TimeZoneInfo.Local;

    public static void Reset()
    {
        UtcNow = static () => DateTime.UtcNow;
        LocalZone = static () => TimeZoneInfo.Local;
    }
}
