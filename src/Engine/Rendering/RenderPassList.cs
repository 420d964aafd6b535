namespace Engine;

/// <summary>
/// The world's render passes, sorted by layer and then by when they were added. The passes run from a
/// snapshot, so a pass that adds or removes one (a camera made while drawing) changes the next frame, never
/// the loop that is running.
/// </summary>
internal sealed class RenderPassList
{
    private readonly List<(int Layer, long Rank, Action Pass)> _passes = new();
    private Action[]? _snapshot;
    private long _added;

    public void Add(Action pass, int layer)
    {
        _passes.Add((layer, ++_added, pass));
        _passes.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Rank.CompareTo(b.Rank));
        _snapshot = null;
    }

    public void Remove(Action pass)
    {
        if (_passes.RemoveAll(p => p.Pass == pass) > 0) _snapshot = null;
    }

    public Action[] InDrawOrder() => _snapshot ??= _passes.Select(static p => p.Pass).ToArray();

    public void Run()
    {
        foreach (var pass in InDrawOrder())
        {
            try { pass(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
