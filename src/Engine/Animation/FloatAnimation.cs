namespace Engine;

/// <summary>Animates one float from its value when the animation begins to an end value.</summary>
public sealed class FloatAnimation : Animation
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private float _from;

    public FloatAnimation(Func<float> get, Action<float> set, float to, float duration) : base(duration)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        To = to;
    }

    public float To { get; }

    public float From => _from;

    protected override void Begin() => _from = _get();

    protected override void Apply(float t) => _set(t >= 1f ? To : _from + (To - _from) * t);
}
