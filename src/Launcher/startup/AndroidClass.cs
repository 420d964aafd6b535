using Engine;

namespace Launcher;

/// <summary>Access to the current Android activity for the hot-update code.</summary>
public class AndroidClass
{
    /// <summary>The Java class of the player activity that hosts the app on the phone.</summary>
    public const string PlayerActivityClass = "app.player.PlayerActivity";

    #pragma warning disable IDE1006 // the launcher's documented member names are kept as they are
    private static JavaObject? m_activity;
    #pragma warning restore IDE1006

    internal static void Reset() => m_activity = null;

    /// <summary>The first activity handle the bridge gave, kept for the rest of the run.</summary>
    public static JavaObject? ActivityJavaObject
    {
        get
        {
            if (m_activity is not null) return m_activity;
            using var playerClass = new JavaClass(PlayerActivityClass);
            m_activity = playerClass.GetStaticObject("currentActivity");
            return m_activity;
        }
    }
}
