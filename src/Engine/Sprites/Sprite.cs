namespace Engine;

/// <summary>
/// A picture drawn by sprite renderers: filled shapes in the sprite's own units, drawn in list order, the
/// origin being the pivot. Shared by every renderer that shows it.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, params SpriteShape[] shapes)
    {
        Name = name;
        Shapes = shapes;
    }

    public string Name { get; }

    public IReadOnlyList<SpriteShape> Shapes { get; }
}
