using System.Numerics;

namespace Engine;

/// <summary>Where text of a measured size goes in its rectangle: one rule for canvas text labels and immediate-mode labels.</summary>
internal static class TextPlacement
{
    /// <summary>The top-left corner of text of <paramref name="size"/> placed in <paramref name="rect"/>.</summary>
    public static Vector2 Place(Rect rect, TextAlignment alignment, Vector2 size)
    {
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float x = column switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - size.X) / 2f,
            _ => rect.XMax - size.X,
        };
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - size.Y) / 2f,
            _ => rect.YMax - size.Y,
        };
        return new Vector2(x, y);
    }
}
