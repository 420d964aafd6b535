namespace Engine;

/// <summary>
/// Base of what is drawn outside the canvases' images and text labels (sprites, effects): its sorting order
/// places it among the canvases, so a panel that carries one keeps it above or below the panel's content.
/// </summary>
public abstract class Renderer : Component
{
    [field: Stored]
    public int SortingOrder { get; set; }
}
