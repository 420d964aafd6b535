using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A running value animation, driven by the frame loop's time. It plays from the first animation step after it
/// is made, ends once its duration has passed, and can be stopped early, with or without jumping to its end.
/// Awaiting it resumes when it has ended either way.
/// </summary>
public abstract class Animation
{
    // Completes when the animation has ended, whichever way. Its awaiters never run inside the animation
    // step that ended it: they are posted to the main-thread queue and resume at the next frame's drain.
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private float _elapsed;
    private bool _begun;

    protected Animation(float duration)
    {
        if (duration < 0 || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration));
        Duration = duration;
    }

    public float Duration { get; }

    public Ease Ease { get; set; } = EaseCurves.Default;

    public float Elapsed => _elapsed;

    public bool IsEnded { get; private set; }

    /// <summary>True when a sequence plays this animation rather than the frame loop on its own.</summary>
    internal bool InSequence { get; set; }

    public Task Completion => _ended.Task;

    public TaskAwaiter GetAwaiter() => _ended.Task.GetAwaiter();

    /// <summary>Stops the animation; with <paramref name="complete"/> its end value is applied first. An ended one is left as it is.</summary>
    public void Stop(bool complete = false)
    {
        if (IsEnded) return;
        if (complete)
        {
            if (!_begun) { _begun = true; Begin(); }
            _elapsed = Duration;
            Apply(1f);
        }
        End();
    }

    /// <summary>Moves the animation on by <paramref name="delta"/> seconds; returns the time left over past its end.</summary>
    internal float Advance(float delta)
    {
        if (IsEnded) return delta;
        if (!_begun) { _begun = true; Begin(); }
        _elapsed += delta;
        if (_elapsed >= Duration)
        {
            float over = _elapsed - Duration;
            _elapsed = Duration;
            Apply(1f);
            End();
            return over;
        }
        Apply(Duration <= 0 ? 1f : EaseCurves.Evaluate(Ease, _elapsed / Duration));
        return 0f;
    }

    /// <summary>Called once, when the animation first plays: a good time to read the start value.</summary>
    protected virtual void Begin() { }

    /// <summary>Sets the animated value for eased progress <paramref name="t"/> in 0..1.</summary>
    protected abstract void Apply(float t);

    protected virtual void OnEnded() { }

    private void End()
    {
        IsEnded = true;
        OnEnded();
        _ended.TrySetResult();
    }
}
