namespace Engine;

/// <summary>Animations and pauses played one after another as one animation.</summary>
public sealed class Sequence : Animation
{
    private readonly List<Animation> _steps = new();
    private int _current;

    internal Sequence() : base(0) { }

    /// <summary>Adds an animation to play after the ones before it; the sequence takes it over from the frame loop.</summary>
    public Sequence Append(Animation step)
    {
        if (step.InSequence) throw new InvalidOperationException("The animation already belongs to a sequence.");
        step.InSequence = true;
        _steps.Add(step);
        TotalDuration += step.Duration;
        return this;
    }

    public Sequence AppendInterval(float seconds) => Append(new Interval(seconds));

    public float TotalDuration { get; private set; }

    internal bool AdvanceSteps(float delta)
    {
        while (_current < _steps.Count)
        {
            delta = _steps[_current].Advance(delta);
            if (!_steps[_current].IsEnded) return false;
            _current++;
            if (delta <= 0 && _current < _steps.Count && _steps[_current].Duration > 0) return false;
        }
        return true;
    }

    protected override void Apply(float t)
    {
        // Completing a sequence early completes every step still to come, in order.
        if (t < 1f) return;
        for (; _current < _steps.Count; _current++) _steps[_current].Stop(complete: true);
    }

    protected override void OnEnded()
    {
        for (; _current < _steps.Count; _current++) _steps[_current].Stop();
    }
}
