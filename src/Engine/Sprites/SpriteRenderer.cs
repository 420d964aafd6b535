namespace Engine;

/// <summary>
/// Shows a sprite at its object's place in the world, seen through the world camera. Renderers with a
/// higher sorting order are drawn over lower ones; equal orders draw in creation order.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;

    /// <summary>Multiplies the sprite's colours.</summary>
    public RgbaColor Color = RgbaColor.White;

    /// <summary>Mirrors the sprite about its vertical axis through the pivot.</summary>
    public bool HorizontalFlip;

    // Creation rank, so equal sorting orders keep a steady drawing order.
    internal long Sequence { get; private set; }

    protected override void OnCreated() => Sequence = World.Current.Sprites.Add(this);

    protected override void OnDestroyed()
    {
        if (World.IsRunning) World.Current.Sprites.Remove(this);
    }
}
