namespace Engine;

/// <summary>
/// The loaded scenes: the active one, where new objects go, and the one that holds the objects kept
/// alive across scene loads.
/// </summary>
public sealed class SceneSet
{
    private readonly Scene _kept = new("Kept across loads") { IsLoaded = true };
    private Scene _active = new("Untitled") { IsLoaded = true };

    public Scene Active => _active;

    /// <summary>The active scene first, then the scene of kept objects.</summary>
    public IEnumerable<Scene> Loaded
    {
        get
        {
            yield return _active;
            yield return _kept;
        }
    }

    /// <summary>Moves a root object (the root of the given object's hierarchy) out of reach of scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null) root = root.Parent;
        var rootObj = root.Owner;
        if (rootObj.Scene == _kept) return;
        rootObj.Scene?.RemoveRoot(rootObj);
        _kept.AddRoot(rootObj);
    }

    public bool IsKeptAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null) root = root.Parent;
        return root.Owner.Scene == _kept;
    }

    /// <summary>
    /// Unloads the active scene, destroying its objects, and makes a new empty scene active, which
    /// <paramref name="build"/> then fills.
    /// </summary>
    public Scene Load(string name, Action<Scene>? build = null)
    {
        var old = _active;
        var roots = old.Roots.ToArray();
        foreach (var root in roots) EngineObject.DestroyImmediate(root);
        old.IsLoaded = false;
        _active = new Scene(name) { IsLoaded = true };
        build?.Invoke(_active);
        return _active;
    }
}
