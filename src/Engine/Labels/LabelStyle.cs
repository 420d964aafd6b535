namespace Engine;

/// <summary>How an immediate-mode label looks: alignment in its rectangle, font size and normal text colour.</summary>
public sealed class LabelStyle
{
    /// <summary>The size used when a style names none.</summary>
    public const int DefaultFontSize = 16;

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Text height in pixels; 0 or less means <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    /// <summary>The text's colour in its normal, not hovered or pressed, state.</summary>
    public RgbaColor NormalTextColor { get; set; } = RgbaColor.White;
}
