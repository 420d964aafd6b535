namespace Engine;

/// <summary>A pause inside a sequence.</summary>
public sealed class Interval(float duration) : Animation(duration)
{
    protected override void Apply(float t) { }
}
