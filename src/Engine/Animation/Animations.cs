using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Makes animations and plays them with the frame loop: each live one advances by the frame's time step at
/// the update step, right after the components' per-frame step.
/// </summary>
public static class Animations
{
    private sealed class Runner
    {
        // Animations playing on their own; ended ones are dropped after each pass.
        public readonly List<Animation> Playing = new();
        public readonly Action Step;

        public Runner() => Step = Advance;

        private void Advance()
        {
            float dt = World.Current.DeltaTime;
            int n = Playing.Count;
            for (int i = 0; i < n; i++)
            {
                var a = Playing[i];
                if (a.IsEnded || a.InSequence) continue;
                if (a is Sequence s)
                {
                    if (s.AdvanceSteps(dt)) s.Stop();
                }
                else a.Advance(dt);
            }
            Playing.RemoveAll(static a => a.IsEnded || a.InSequence);
        }
    }

    private static readonly ConditionalWeakTable<World, Runner> s_runners = new();

    private static Runner For(World world) => s_runners.GetValue(world, static w =>
    {
        var r = new Runner();
        w.AddUpdateHook(r.Step);
        return r;
    });

    /// <summary>Plays <paramref name="animation"/> from the next update step on.</summary>
    public static T Play<T>(T animation) where T : Animation
    {
        For(World.Current).Playing.Add(animation);
        return animation;
    }

    /// <summary>Animates a float from its present value to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static FloatAnimation To(Func<float> get, Action<float> set, float to, float duration) =>
        Play(new FloatAnimation(get, set, to, duration));

    /// <summary>A new sequence, already playing; append its steps in the same frame.</summary>
    public static Sequence Sequence() => Play(new Sequence());

    /// <summary>Number of animations playing on their own (sequences count once).</summary>
    public static int PlayingCount => World.IsRunning ? For(World.Current).Playing.Count : 0;
}
