namespace Engine;

/// <summary>
/// Where text sits inside its rectangle, for canvas text labels and immediate-mode labels alike. The nine
/// values run row by row from the top-left; <see cref="TextPlacement"/> relies on that order.
/// </summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
