namespace Engine;

/// <summary>
/// Makes animations and plays them with the frame loop: each live one advances by the frame's time step
/// right after the components' per-frame step.
/// </summary>
public static class Animations
{
    /// <summary>Plays <paramref name="animation"/> from the next animation step on.</summary>
    public static T Play<T>(T animation) where T : Animation
    {
        World.Current.PlayingAnimations.Add(animation);
        return animation;
    }

    /// <summary>Animates a float from its present value to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static FloatAnimation To(Func<float> get, Action<float> set, float to, float duration) =>
        Play(new FloatAnimation(get, set, to, duration));

    /// <summary>A new sequence, already playing; append its steps in the same frame.</summary>
    public static Sequence Sequence() => Play(new Sequence());

    /// <summary>Number of animations playing on their own (sequences count once).</summary>
    public static int PlayingCount => World.IsRunning ? World.Current.PlayingAnimations.Count : 0;
}
