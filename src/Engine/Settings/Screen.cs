namespace Engine;

/// <summary>
/// The screen as the app sees it. The host reports its size and safe area; the app sets the sleep time-out.
/// The safe area's origin is the bottom-left corner, as on a phone's display.
/// </summary>
public static class Screen
{
    /// <summary>The sleep time-out value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    private static Rect? s_safeArea;
    private static ScreenOrientation? s_orientation;

    public static int Width { get; internal set; } = 1280;

    public static int Height { get; internal set; } = 720;

    /// <summary>The part of the screen not covered by notches or rounded corners; by default the whole screen.</summary>
    public static Rect SafeArea
    {
        get => s_safeArea ?? new Rect(0, 0, Width, Height);
        internal set => s_safeArea = value;
    }

    /// <summary>As reported, or else read from the shape: landscape left when at least as wide as high, portrait otherwise.</summary>
    public static ScreenOrientation Orientation =>
        s_orientation ?? (Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);

    /// <summary>Seconds of idleness before the screen dims; <see cref="NeverSleep"/> keeps it on.</summary>
    public static int SleepTimeout { get; set; } = 30;

    /// <summary>Lets a host or a test report a screen of another size, safe area and orientation.</summary>
    public static void Report(int width, int height, Rect? safeArea = null, ScreenOrientation? orientation = null)
    {
        Width = width;
        Height = height;
        s_safeArea = safeArea;
        s_orientation = orientation;
    }

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        s_safeArea = null;
        s_orientation = null;
        SleepTimeout = 30;
    }
}
