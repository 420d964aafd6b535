namespace Engine;

/// <summary>A named set of root objects that is loaded and unloaded as one.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        obj.Scene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);
}
