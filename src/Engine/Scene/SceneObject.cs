namespace Engine;

/// <summary>
/// An object of a scene: a name, an activation flag, a transform that places it in the hierarchy, and the
/// components that give it behaviour. Creating one puts it at the roots of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    // Components in the order they were added; the transform is always the first.
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    // Cached so the frame loop never walks the parent chain: own flag and every ancestor's.
    private bool _activeInHierarchy;
    private bool _destroyScheduled;

    public SceneObject(string name = "New Object", Transform? transform = null)
        : this(name, transform ?? new Transform(), World.Current.Scenes.Active, asRoot: true)
    {
    }

    private SceneObject(string name, Transform transform, Scene? scene, bool asRoot)
    {
        Name = name;
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        Scene = scene;
        if (asRoot) scene?.AddRoot(this);
        _activeInHierarchy = true;
        transform.RunCreated();
    }

    public Transform Transform { get; private set; }

    // Meaningful at a root only; children belong to their root's scene.
    private Scene? _scene;

    /// <summary>The scene that holds this object's hierarchy.</summary>
    public Scene? Scene
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.Owner._scene;
        }
        internal set => _scene = value;
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all of its ancestors are.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && IsAlive;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.Owner._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now) CreatePendingComponents();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].Owner.RefreshActiveInHierarchy();
    }

    private void CreatePendingComponents()
    {
        // Index loop: a component's created routine may add further components.
        for (int i = 0; i < _components.Count && _activeInHierarchy; i++)
            if (!_components[i].IsCreated && _components[i].IsAlive)
                _components[i].RunCreated();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"{this} has been destroyed.");
        component.Attach(this);
        _components.Add(component);
        if (_activeInHierarchy) component.RunCreated();
        return component;
    }

    /// <summary>The first live component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>Components of type T on this object and its descendants, depth first in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The same gathering into a caller's list, which is cleared first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Gather(this, results, includeInactive);

        static void Gather(SceneObject obj, List<T> results, bool includeInactive)
        {
            if (!includeInactive && !obj.ActiveInHierarchy) return;
            foreach (var c in obj._components)
                if (c is T t && c.IsAlive) results.Add(t);
            var children = obj.Transform.Children;
            for (int i = 0; i < children.Count; i++)
                Gather(children[i].Owner, results, includeInactive);
        }
    }

    internal IReadOnlyList<Component> Components => _components;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal bool DestroyScheduled
    {
        get => _destroyScheduled;
        set => _destroyScheduled = value;
    }

    /// <summary>
    /// Finds an active object by name among all loaded scenes, depth first; a name holding "/" is a path
    /// whose first part names a root object, as in "Canvas/UICanvas/BaseCanvas".
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var scenes = World.Current.Scenes;
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            string rootName = nameOrPath[..slash];
            foreach (var scene in scenes.Loaded)
                foreach (var root in scene.Roots)
                {
                    if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                    var t = root.Transform.Find(nameOrPath[(slash + 1)..]);
                    if (t is not null && t.Owner.ActiveInHierarchy) return t.Owner;
                }
            return null;
        }
        foreach (var scene in scenes.Loaded)
            foreach (var root in scene.Roots)
            {
                var found = FindByName(root, nameOrPath);
                if (found is not null) return found;
            }
        return null;

        static SceneObject? FindByName(SceneObject obj, string name)
        {
            if (!obj.ActiveInHierarchy) return null;
            if (obj.Name == name) return obj;
            var children = obj.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var found = FindByName(children[i].Owner, name);
                if (found is not null) return found;
            }
            return null;
        }
    }

    /// <summary>
    /// Makes a copy of <paramref name="original"/> with its children and components, placed under
    /// <paramref name="parent"/> (null: at the roots of the active scene). References between objects and
    /// components of the copied tree point into the copy; references outside it are kept.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        if (!original.IsAlive) throw new ArgumentException("Cannot clone a destroyed object.", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var scene = parent?.Owner.Scene ?? World.Current.Scenes.Active;
        var copy = CloneTree(original, scene, map);
        foreach (var (from, to) in map)
            if (from is Component src && to is Component dst)
                ComponentFields.CopyStored(src, dst, map);
        if (parent is null) scene.AddRoot(copy);
        else parent.AttachClonedChild(copy.Transform);
        copy.ActivateClonedTree();
        return copy;
    }

    private static SceneObject CloneTree(SceneObject src, Scene scene, Dictionary<EngineObject, EngineObject> map)
    {
        var transform = (Transform)Activator.CreateInstance(src.Transform.GetType())!;
        var obj = new SceneObject(src.Name, transform, scene)
        {
            _activeSelf = src._activeSelf,
        };
        map[src] = obj;
        map[src.Transform] = transform;
        for (int i = 1; i < src._components.Count; i++)
        {
            var c = src._components[i];
            if (!c.IsAlive) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            clone.Attach(obj);
            clone.Enabled = c.Enabled;
            obj._components.Add(clone);
            map[c] = clone;
        }
        foreach (var child in src.Transform.Children)
        {
            var childCopy = CloneTree(child.Owner, scene, map);
            transform.AttachClonedChild(childCopy.Transform);
        }
        return obj;
    }

    // A clone under construction: inactive and uncreated until its whole tree is in place.
    private SceneObject(string name, Transform transform, Scene scene)
    {
        Name = name;
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        Scene = scene;
        _activeInHierarchy = false;
    }

    private void ActivateClonedTree()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.Owner._activeInHierarchy);
        _activeInHierarchy = now;
        if (!Transform.IsCreated) Transform.RunCreated();
        if (now) CreatePendingComponents();
        foreach (var child in Transform.Children)
            child.Owner.ActivateClonedTree();
    }

    internal override void DestroyNow() => DestroyNowInternal();

    internal void DestroyNowInternal()
    {
        if (!IsAlive) return;
        var children = Transform.Children;
        while (children.Count > 0)
            children[^1].Owner.DestroyNowInternal();
        for (int i = _components.Count - 1; i >= 0; i--)
            _components[i].Finish();
        if (Transform.Parent is null) _scene?.RemoveRoot(this);
        Transform.DetachForDestroy();
        MarkDestroyed();
        _activeInHierarchy = false;
    }
}
