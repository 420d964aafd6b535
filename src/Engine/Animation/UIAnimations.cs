namespace Engine;

/// <summary>Value animations of the UI's own values.</summary>
public static class UIAnimations
{
    /// <summary>Fades the group's alpha from its value when the fade begins to <paramref name="to"/>.</summary>
    public static FloatAnimation Fade(this CanvasGroup group, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Animations.To(() => group.Alpha, v => group.Alpha = v, to, duration);
    }

    /// <summary>Animates the image's fill amount from its present value to <paramref name="to"/>.</summary>
    public static FloatAnimation Fill(this Image image, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Animations.To(() => image.FillAmount, v => image.FillAmount = v, to, duration);
    }
}
