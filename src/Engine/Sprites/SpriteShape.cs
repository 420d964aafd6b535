using System.Numerics;

namespace Engine;

/// <summary>One filled convex polygon of a sprite, in the sprite's own units, corners in order round the edge.</summary>
public sealed class SpriteShape
{
    public SpriteShape(RgbaColor color, params Vector2[] points)
    {
        if (points.Length < 3) throw new ArgumentException("A shape needs three corners or more.", nameof(points));
        Color = color;
        Points = points;
    }

    public RgbaColor Color { get; }

    public IReadOnlyList<Vector2> Points { get; }

    /// <summary>An axis-aligned box centred on <paramref name="center"/>.</summary>
    public static SpriteShape Box(RgbaColor color, Vector2 center, Vector2 size)
    {
        var h = size / 2f;
        return new SpriteShape(color,
            center + new Vector2(-h.X, -h.Y), center + new Vector2(h.X, -h.Y),
            center + new Vector2(h.X, h.Y), center + new Vector2(-h.X, h.Y));
    }

    /// <summary>An ellipse as a polygon of <paramref name="segments"/> corners.</summary>
    public static SpriteShape Ellipse(RgbaColor color, Vector2 center, Vector2 radii, int segments = 20)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        var points = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * 2f * MathF.PI / segments;
            points[i] = center + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
        }
        return new SpriteShape(color, points);
    }
}
