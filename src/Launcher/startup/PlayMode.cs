namespace Launcher;

/// <summary>How the resource package is provided.</summary>
public enum PlayMode
{
    /// <summary>The editor's simulated build; only inside the editor.</summary>
    EditorSimulate = 0,

    /// <summary>The package built into the app, no server.</summary>
    Offline = 1,

    /// <summary>The built-in package plus updates from the resource server.</summary>
    Host = 2,

    /// <summary>The web builds' mode, set up like host mode.</summary>
    Web = 3,
}
