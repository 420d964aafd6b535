namespace Engine;

/// <summary>Something a canvas draws in its rect transform's rectangle: an image or a text label.</summary>
public abstract class Graphic : Component
{
    [field: Stored]
    public RgbaColor Color { get; set; } = RgbaColor.White;

    /// <summary>Whether the pointer can hit this graphic; one that cannot lets clicks through to what lies beneath.</summary>
    [field: Stored]
    public bool RaycastTarget { get; set; } = true;
}
