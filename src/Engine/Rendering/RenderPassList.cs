namespace Engine;

/// <summary>
/// The world's render passes, sorted by layer and then by when they were added. The passes run from a
/// snapshot, so a pass that adds or removes one (a camera made while drawing) changes the next frame, never
/// the loop that is running.
/// </summary>
/// <remarks>
/// Every world makes this list and draws its first frame through it, so it keeps to a list of a class and
/// plain loops: those run on the runtime's shared precompiled code, where a list of tuples, its sort and a
/// query would each be compiled on the first frame.
/// </remarks>
internal sealed class RenderPassList
{
    private sealed class Entry(int layer, Action pass)
    {
        public readonly int Layer = layer;
        public readonly Action Pass = pass;
    }

    // In draw order: by layer, and within a layer in the order added.
    private readonly List<Entry> _passes = new();
    private Action[]? _snapshot;

    public void Add(Action pass, int layer)
    {
        // After every pass of the same or a lower layer, so equal layers keep the order they were added in.
        int at = _passes.Count;
        while (at > 0 && _passes[at - 1].Layer > layer) at--;
        _passes.Insert(at, new Entry(layer, pass));
        _snapshot = null;
    }

    public void Remove(Action pass)
    {
        bool removed = false;
        for (int i = _passes.Count - 1; i >= 0; i--)
        {
            if (_passes[i].Pass != pass) continue;
            _passes.RemoveAt(i);
            removed = true;
        }
        if (removed) _snapshot = null;
    }

    public Action[] InDrawOrder()
    {
        if (_snapshot is not null) return _snapshot;
        var passes = new Action[_passes.Count];
        for (int i = 0; i < passes.Length; i++) passes[i] = _passes[i].Pass;
        return _snapshot = passes;
    }

    public void Run()
    {
        foreach (var pass in InDrawOrder())
        {
            try { pass(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
