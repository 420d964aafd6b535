namespace Engine;

/// <summary>
/// A rectangle of colour, or a picture tinted by the colour, drawn from the left over the fill amount of its
/// width: a fill of 0.25 shows the left quarter, which makes an image a horizontal progress bar.
/// </summary>
public sealed class Image : Graphic
{
    [Stored] private float _fillAmount = 1f;

    /// <summary>The picture: a file in the built-in resources, with its extension ("Textures/bar.png"); none draws a plain rectangle.</summary>
    [field: Stored]
    public string? Texture { get; set; }

    /// <summary>The part of the width drawn, 0 to 1; values outside are clamped and an undefined one counts as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
