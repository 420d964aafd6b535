using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>Facts about the running app and the services of the system around it.</summary>
public static class Application
{
    private static Action<string>? s_urlOpener;

    /// <summary>Frames per second the host aims for; -1 lets it run as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Other;

    /// <summary>True when the app runs as the development editor: a run from the source tree with the editor switch.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>The folder that holds the app's built-in resources.</summary>
    public static string ResourcesPath { get; set; } = DefaultResourcesPath();

    /// <summary>The per-user folder where the app may write; set LAUNCHER_DATA_DIR to move it.</summary>
    public static string PersistentDataPath { get; set; } = DefaultPersistentDataPath();

    /// <summary>Overrides the network report, for tests and for a host that knows better.</summary>
    public static Func<NetworkReachability>? ReachabilityProbe { get; set; }

    public static NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityProbe is not null) return ReachabilityProbe();
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (NetworkInformationException)
            {
            }
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Replaces how URLs are opened (tests record them instead of starting a browser).</summary>
    public static Action<string>? UrlOpener
    {
        get => s_urlOpener;
        set => s_urlOpener = value;
    }

    /// <summary>
    /// Hands an http or https URL to the system's opener. The URL travels as one argument, never through a
    /// shell, and other schemes are refused so a server-supplied text cannot start a local program.
    /// </summary>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Refused to open a URL that is not http or https: " + url);
            return;
        }
        if (s_urlOpener is not null)
        {
            s_urlOpener(uri.AbsoluteUri);
            return;
        }
        try
        {
            var info = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            info.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not open " + uri.AbsoluteUri + ": " + e.Message);
        }
    }

    internal static void Reset()
    {
        TargetFrameRate = -1;
        Platform = RuntimePlatform.Other;
        ReachabilityProbe = null;
        s_urlOpener = null;
        IsEditor = false;
        ResourcesPath = DefaultResourcesPath();
        PersistentDataPath = DefaultPersistentDataPath();
    }

    private static string DefaultResourcesPath() => Path.Combine(AppContext.BaseDirectory, "Resources");

    private static string DefaultPersistentDataPath()
    {
        var overridden = Environment.GetEnvironmentVariable("LAUNCHER_DATA_DIR");
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), Environment.UserName);
        return Path.Combine(baseDir, "GameLauncher");
    }
}
