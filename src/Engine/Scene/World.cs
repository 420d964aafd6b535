using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The engine's state and its frame loop. One frame runs, in this order:
/// 1. queued main-thread work (continuations of awaited tasks),
/// 2. start of components created since the last frame,
/// 3. the per-frame update step: first the awaiters of the next update step, then every component, then
///    the engine's own per-frame services (animations),
/// 4. as many fixed physics steps as the elapsed time calls for, each ending with the engine's physics services,
/// 5. the GUI pass,
/// 6. rendering (desktop host only),
/// 7. destruction scheduled during the frame.
/// Everything runs on the one main thread; nothing here takes a lock except the queue that other threads post to.
/// </summary>
public sealed class World
{
    // Created components in creation order; dead entries are compacted away at the end of a frame.
    private readonly List<Component> _components = new(1024);
    // Components created but not yet started; drained at the start of the next update.
    private readonly List<Component> _toStart = new();
    // Objects and components whose destruction waits for the end of the frame.
    private readonly List<EngineObject> _toDestroy = new();
    // Engine services stepped right after the components' per-frame step (animations), in registration order.
    private readonly List<Action> _updateHooks = new();
    // Engine services run at the end of every physics step, after the components' (rigid-body integration).
    private readonly List<Action> _physicsHooks = new();
    // Render passes the desktop host runs after the GUI pass, in registration order.
    // Kept sorted by layer, then by when they were added.
    private readonly List<(int Layer, long Rank, Action Pass)> _renderPasses = new();
    private long _renderPassesAdded;
    private bool _componentsDirty;
    private double _physicsDebt;

    private static World? s_current;

    internal World()
    {
        Scenes = new SceneSet();
        MainThread = new MainThreadQueue();
    }

    /// <summary>The running engine; one per process at a time, made by a host.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("No engine host is running.");

    public static bool IsRunning => s_current is not null;

    public SceneSet Scenes { get; }

    internal MainThreadQueue MainThread { get; }

    public float DeltaTime { get; private set; }

    public float FixedDeltaTime { get; internal set; } = 0.02f;

    public double Now { get; private set; }

    public long FrameCount { get; private set; }

    internal bool InPhysicsStep { get; private set; }

    /// <summary>How many physics steps a single frame may run at most, so a long stall cannot snowball.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    internal static World Start()
    {
        if (s_current is not null) throw new InvalidOperationException("An engine host is already running in this process.");
        s_current = new World();
        return s_current;
    }

    internal static void Stop(World world)
    {
        if (s_current == world) s_current = null;
    }

    /// <summary>Adds a service step that runs every frame right after the components' per-frame step.</summary>
    public void AddUpdateHook(Action hook) => _updateHooks.Add(hook);

    /// <summary>Adds a service step that runs at the end of every physics step, after every component's.</summary>
    public void AddPhysicsStepHook(Action hook) => _physicsHooks.Add(hook);

    /// <summary>Adds a pass that the desktop host runs each frame after the GUI pass.</summary>
    /// <remarks>Passes draw by <paramref name="layer"/> (see <see cref="RenderLayer"/>), then in the order they were added.</remarks>
    public void AddRenderPass(Action pass, int layer = RenderLayer.Interface)
    {
        _renderPasses.Add((layer, ++_renderPassesAdded, pass));
        _renderPasses.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Rank.CompareTo(b.Rank));
    }

    public void RemoveRenderPass(Action pass) => _renderPasses.RemoveAll(p => p.Pass == pass);

    internal Action[] RenderPassesInDrawOrder() => _renderPasses.Select(p => p.Pass).ToArray();

    internal void Register(Component component)
    {
        if (component is Transform) return;
        _components.Add(component);
        _toStart.Add(component);
    }

    internal void ScheduleDestroy(EngineObject obj)
    {
        if (obj is SceneObject so)
        {
            if (so.DestroyScheduled) return;
            so.DestroyScheduled = true;
        }
        _toDestroy.Add(obj);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds; <paramref name="render"/> runs the render passes.</summary>
    internal void RunFrame(float deltaTime, bool render)
    {
        DeltaTime = deltaTime;
        FrameCount++;

        MainThread.RunQueued();
        StartPending();

        MainThread.RunNextUpdateWaiters();
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsActiveAndEnabled && c.HasStarted) c.RunFrame();
        }
        for (int i = 0; i < _updateHooks.Count; i++)
        {
            try { _updateHooks[i](); }
            catch (Exception e) { Log.Exception(e); }
        }

        _physicsDebt += deltaTime;
        int steps = 0;
        float step = FixedDeltaTime;
        while (_physicsDebt >= step - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsDebt -= step;
            steps++;
            PhysicsStep();
        }
        if (steps == MaxPhysicsStepsPerFrame && _physicsDebt > step) _physicsDebt = 0;

        InPhysicsStep = false;
        count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsActiveAndEnabled && c.HasStarted) c.RunGuiPass();
        }

        if (render)
        {
            for (int i = 0; i < _renderPasses.Count; i++)
            {
                try { _renderPasses[i].Pass(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }

        EndOfFrame();
        Now += deltaTime;
    }

    private void PhysicsStep()
    {
        InPhysicsStep = true;
        StartPending();
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsActiveAndEnabled && c.HasStarted) c.RunPhysicsStep();
        }
        for (int i = 0; i < _physicsHooks.Count; i++)
        {
            try { _physicsHooks[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
        InPhysicsStep = false;
    }

    private void StartPending()
    {
        if (_toStart.Count == 0) return;
        // A start routine may create components; they are started on the next pass, not this one.
        int n = _toStart.Count;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _toStart[i];
            if (!c.IsAlive) continue;
            if (c.IsActiveAndEnabled) c.RunStarted();
            else _toStart[kept++] = c;
        }
        int added = _toStart.Count - n;
        for (int i = 0; i < added; i++) _toStart[kept + i] = _toStart[n + i];
        _toStart.RemoveRange(kept + added, _toStart.Count - kept - added);
    }

    private void EndOfFrame()
    {
        // Destroying can schedule more destruction; run until none is left.
        for (int i = 0; i < _toDestroy.Count; i++)
        {
            var obj = _toDestroy[i];
            if (obj is SceneObject so) so.DestroyScheduled = false;
            if (EngineObject.Alive(obj)) obj.DestroyNow();
        }
        _toDestroy.Clear();
        if (_componentsDirty) Compact();
    }

    internal void MarkComponentsDirty() => _componentsDirty = true;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Compact()
    {
        _componentsDirty = false;
        _components.RemoveAll(static c => !c.IsAlive);
    }
}
