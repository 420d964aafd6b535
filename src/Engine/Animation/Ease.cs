namespace Engine;

/// <summary>Easing curves: map the linear progress 0..1 of an animation to its eased progress.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
}

public static class EaseCurves
{
    /// <summary>
    /// The curve an animation gets when its caller sets none: out-quadratic, fast at first and settling
    /// gently, which reads well for fades and progress bars.
    /// </summary>
    public const Ease Default = Ease.OutQuad;

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
        _ => t,
    };
}
