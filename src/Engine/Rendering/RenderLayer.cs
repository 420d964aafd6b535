namespace Engine;

/// <summary>The drawing layers of the render passes, back to front.</summary>
public static class RenderLayer
{
    /// <summary>The game world seen through its camera.</summary>
    public const int World = -100;

    /// <summary>The UI canvases.</summary>
    public const int Interface = 0;

    /// <summary>On-screen controls over the UI.</summary>
    public const int Overlay = 100;

    /// <summary>Immediate-mode labels, over the on-screen controls.</summary>
    public const int Labels = 110;

    /// <summary>Diagnostics over everything, such as the log viewer.</summary>
    public const int Diagnostics = 1000;
}
