namespace Engine;

/// <summary>A line or lines of text drawn in the label's rectangle with the shipped font (Latin, digits and Chinese).</summary>
public sealed class TextLabel : Graphic
{
    [Stored] private string _text = string.Empty;

    // The text encoded for drawing; made by the renderer, so a label that is never drawn costs nothing.
    internal TextBuffer? Buffer;

    /// <summary>The text shown; "\n" breaks a line. Setting null shows nothing.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Height of a line in canvas units.</summary>
    [field: Stored]
    public float FontSize { get; set; } = 32f;

    [field: Stored]
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    protected override void OnDestroyed()
    {
        Buffer?.Dispose();
        Buffer = null;
    }
}
