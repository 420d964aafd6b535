namespace Engine;

/// <summary>The animations of one world that play on their own, advanced once a frame after the components' step.</summary>
internal sealed class AnimationPlayer
{
    // Animations playing on their own; ended ones are dropped after each pass.
    private readonly List<Animation> _playing = new();

    public int Count => _playing.Count;

    public void Add(Animation animation) => _playing.Add(animation);

    public void Advance()
    {
        float dt = World.Current.DeltaTime;
        int n = _playing.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _playing[i];
            if (a.IsEnded || a.InSequence) continue;
            if (a is Sequence s)
            {
                if (s.AdvanceSteps(dt)) s.Stop();
            }
            else a.Advance(dt);
        }
        _playing.RemoveAll(static a => a.IsEnded || a.InSequence);
    }
}
