using System.Numerics;

namespace Engine;

/// <summary>
/// Sizes the canvas on its object to the screen: the UI is laid out at the reference resolution and scaled to
/// the screen by its width (match 0), its height (match 1) or a blend of the two in between.
/// </summary>
public sealed class CanvasScaler : Component
{
    [Stored] private float _widthOrHeightMatch;

    [field: Stored]
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 scales by width, 1 by height; in between, the scale factors blend on a logarithmic scale.</summary>
    public float WidthOrHeightMatch
    {
        get => _widthOrHeightMatch;
        set => _widthOrHeightMatch = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Screen pixels per canvas unit for a screen of the given size; 1 when either size is not positive.</summary>
    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || !(ReferenceResolution.X > 0) || !(ReferenceResolution.Y > 0)) return 1f;
        // Blending the logarithms keeps a match of 0.5 fair: a screen twice as wide and half as high is not scaled.
        float byWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        float byHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, byWidth + (byHeight - byWidth) * _widthOrHeightMatch);
    }
}
