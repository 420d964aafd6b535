using System.Numerics;

namespace Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent's rectangle. The anchors are
/// points of the parent's rectangle given in fractions (0,0 its lower-left corner, 1,1 its upper right); the
/// element's corners sit at the anchors plus the offsets. Units are canvas units, x to the right and y up.
/// </summary>
/// <remarks>
/// Stored as anchored position and size so that moving the element never changes its size: the anchored
/// position is where the pivot sits relative to the anchors' reference point, and <see cref="Size"/> is what
/// the rectangle measures beyond the span of the anchors (its full size when both anchors coincide). The
/// layout reads only these; the local position, rotation and scale of the transform do not move the rectangle.
/// </remarks>
public class RectTransform : Transform
{
    [field: Stored]
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    [field: Stored]
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element's own rectangle, in fractions of it, that the anchored position places.</summary>
    [field: Stored]
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    [field: Stored]
    public Vector2 AnchoredPosition { get; set; }

    [field: Stored]
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>The lower-left corner relative to the lower-left anchor; setting it keeps the upper-right corner where it is.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Size * Pivot;
        set
        {
            var max = OffsetMax;
            Size = max - value;
            AnchoredPosition = value + Size * Pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor; setting it keeps the lower-left corner where it is.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Size * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            Size = value - min;
            AnchoredPosition = min + Size * Pivot;
        }
    }

    /// <summary>Anchors at the parent's corners and no offsets: the element covers its parent exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        Size = Vector2.Zero;
    }

    /// <summary>The element's rectangle inside <paramref name="parent"/>, the parent's rectangle in the same units.</summary>
    public Rect RectIn(Rect parent)
    {
        var parentMin = new Vector2(parent.X, parent.Y);
        var parentSize = new Vector2(parent.Width, parent.Height);
        var min = parentMin + AnchorMin * parentSize + OffsetMin;
        var max = parentMin + AnchorMax * parentSize + OffsetMax;
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
