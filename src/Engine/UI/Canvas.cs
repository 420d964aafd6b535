namespace Engine;

/// <summary>
/// A surface the UI is drawn on: everything beneath its object, down to the next canvas that sorts on its
/// own. A canvas with no canvas above it covers the screen; a nested one is drawn with its parent unless its
/// sorting override is on, in which case it sorts among the other canvases by its own sorting order. Lower
/// orders are drawn first, so the highest order ends on top and receives the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    [field: Stored]
    public int SortingOrder { get; set; }

    /// <summary>Whether a nested canvas sorts by its own order instead of being drawn as part of its parent.</summary>
    [field: Stored]
    public bool SortingOverride { get; set; }

    protected override void OnCreated() => World.Current.UI.AddCanvas(this);

    protected override void OnDestroyed()
    {
        if (World.IsRunning) World.Current.UI.RemoveCanvas(this);
    }
}
