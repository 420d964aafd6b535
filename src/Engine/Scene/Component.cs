namespace Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its routines in one fixed order each frame:
/// created (once, when its object is active), started (once, before its first frame and physics step),
/// then every frame, every physics step and every GUI pass while it is enabled and its object is active.
/// </summary>
public abstract class Component : EngineObject
{
    // Lifecycle progress, so each one-time routine runs exactly once.
    private bool _created;
    private bool _started;
    private bool _enabled = true;
    private SceneObject? _owner;

    /// <summary>The scene object this component sits on.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => Owner.Transform;

    /// <summary>A disabled component keeps its place but gets no per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner is { ActiveInHierarchy: true } && IsAlive;

    internal bool HasStarted => _started;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Name = owner.Name;
    }

    /// <summary>Called once, when the component's object is first active with the component on it.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Called once, before the component's first per-frame step and physics step.</summary>
    protected virtual void OnStarted() { }

    /// <summary>The per-frame step.</summary>
    protected virtual void OnFrame() { }

    /// <summary>The fixed physics step.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>The GUI pass, after the physics steps and before rendering.</summary>
    protected virtual void OnGuiPass() { }

    /// <summary>Called when the component or its object is destroyed, if it had been created.</summary>
    protected virtual void OnDestroyed() { }

    internal void RunCreated()
    {
        if (_created) return;
        _created = true;
        World.Current.Register(this);
        try { OnCreated(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void RunStarted()
    {
        if (_started) return;
        _started = true;
        try { OnStarted(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void RunFrame()
    {
        try { OnFrame(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void RunPhysicsStep()
    {
        try { OnPhysicsStep(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void RunGuiPass()
    {
        try { OnGuiPass(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal bool IsCreated => _created;

    internal override void DestroyNow()
    {
        if (!IsAlive) return;
        if (this is Transform)
        {
            // A transform goes only with its object.
            Owner.DestroyNowInternal();
            return;
        }
        _owner?.RemoveComponent(this);
        Finish();
    }

    /// <summary>Ends the component's life: its destroy routine, then it is gone.</summary>
    internal void Finish()
    {
        if (!IsAlive) return;
        bool wasCreated = _created;
        MarkDestroyed();
        if (wasCreated && World.IsRunning) World.Current.MarkComponentsDirty();
        if (wasCreated)
        {
            try { OnDestroyed(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

}
