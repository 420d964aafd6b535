namespace Launcher;

/// <summary>Where the loaded configuration is published for the launcher and the hot-update code.</summary>
public class AppSettings
{
    /// <summary>Null until the start-up sequence has loaded the configuration; never cleared after.</summary>
    public static AppConfig AppConfig = null!;
}
