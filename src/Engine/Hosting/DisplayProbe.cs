using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Asks, before the window library starts, whether a window can open here. That library does not survive a
/// failed start (it goes on into the graphics set-up without a window), so the host asks first.
/// </summary>
public static class DisplayProbe
{
    private static IntPtr s_connection;

    private const string HowToGetOne = "set DISPLAY to a running X server, or run under a virtual one with xvfb-run (xvfb-run -a COMMAND).";

    /// <summary>Why no window can open here, as one line for the user; null when one can.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        // The window library talks to X only; a Wayland session offers X through DISPLAY as well.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "No display to open the window on: " + HowToGetOne;
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return $"No display answers at DISPLAY={display}: " + HowToGetOne;
            // Held until the window is open: an X server resets when its last client leaves, and a virtual
            // one (xvfb-run) whose only client was this probe would refuse the window while it resets.
            ReleaseConnection();
            s_connection = connection;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "The window needs the X11 client library libX11.so.6: install the package libx11-6.";
        }
    }

    /// <summary>Closes the probe's connection; the host calls it once the window holds one of its own.</summary>
    public static void ReleaseConnection()
    {
        var connection = Interlocked.Exchange(ref s_connection, IntPtr.Zero);
        if (connection != IntPtr.Zero) _ = XCloseDisplay(connection);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
