namespace Engine;

/// <summary>The live sprite renderers of one world, which the world cameras draw.</summary>
internal sealed class SpriteSet
{
    private readonly List<SpriteRenderer> _renderers = new();
    private long _created;

    public IReadOnlyList<SpriteRenderer> Renderers => _renderers;

    public long Add(SpriteRenderer renderer)
    {
        _renderers.Add(renderer);
        return ++_created;
    }

    public void Remove(SpriteRenderer renderer) => _renderers.Remove(renderer);
}
