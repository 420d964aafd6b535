namespace Engine;

/// <summary>Rendering quality settings.</summary>
public static class Quality
{
    /// <summary>0: no vertical sync; n: one frame every n display refreshes (overrides the target frame rate).</summary>
    public static int VSyncCount { get; set; }

    internal static void Reset() => VSyncCount = 0;
}
