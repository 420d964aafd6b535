namespace Engine;

/// <summary>Fades its object and everything beneath it: the alphas of nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    [Stored] private float _alpha = 1f;

    /// <summary>Opacity from 0 (invisible) to 1 (as drawn); values outside are clamped.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
