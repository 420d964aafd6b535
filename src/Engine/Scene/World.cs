using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The engine's state, its services and its frame loop. <see cref="RunFrame"/> is the one place that says
/// what runs when; everything runs on the one main thread, and nothing here takes a lock except the queue
/// that other threads post to.
/// </summary>
public sealed class World
{
    // Created components in creation order; dead entries are compacted away at the end of a frame.
    private readonly List<Component> _components = new(1024);
    // Components created but not yet started; drained before the per-frame step and before each physics step.
    private readonly List<Component> _toStart = new();
    // Objects and components whose destruction waits for the end of the frame.
    private readonly List<EngineObject> _toDestroy = new();
    private bool _componentsDirty;
    private double _physicsDebt;
    // The services' steps as delegates made once: a method group passed anew would allocate every frame.
    private readonly Action _dispatchPointer;
    private readonly Action _advanceAnimations;
    private readonly Action _stepPhysics;

    private static World? s_current;

    internal World()
    {
        Scenes = new SceneSet();
        MainThread = new MainThreadQueue();
        RenderPasses = new RenderPassList();
        UI = new UISystem();
        PlayingAnimations = new AnimationPlayer();
        Templates = new SceneTemplates.Store();
        Labels = new ImmediateLabels.Frame();
        Sprites = new SpriteSet();
        Physics = new Physics2D();
        _dispatchPointer = UI.DispatchPointer;
        _advanceAnimations = PlayingAnimations.Advance;
        _stepPhysics = Physics.Step;
        RenderPasses.Add(UI.Render, RenderLayer.Interface);
        RenderPasses.Add(Labels.Render, RenderLayer.Labels);
    }

    /// <summary>The running engine; one per process at a time, made by a host.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("No engine host is running.");

    public static bool IsRunning => s_current is not null;

    public SceneSet Scenes { get; }

    /// <summary>Where posted work and every resumed await run: step 2 of the frame.</summary>
    internal MainThreadQueue MainThread { get; }

    /// <summary>The canvases, the pointer's way to the buttons and the pass that draws the canvases.</summary>
    internal UISystem UI { get; }

    /// <summary>The animations that play on their own.</summary>
    internal AnimationPlayer PlayingAnimations { get; }

    /// <summary>The scene-object templates loaded so far, kept in limbo.</summary>
    internal SceneTemplates.Store Templates { get; }

    /// <summary>This frame's immediate-mode labels.</summary>
    internal ImmediateLabels.Frame Labels { get; }

    /// <summary>The live sprite renderers, which the world cameras draw.</summary>
    internal SpriteSet Sprites { get; }

    /// <summary>The rigid bodies, integrated at the end of each physics step.</summary>
    internal Physics2D Physics { get; }

    /// <summary>Every render pass, sorted by layer; the desktop host draws them after the GUI pass.</summary>
    internal RenderPassList RenderPasses { get; }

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

    /// <summary>Adds a pass that the desktop host runs each frame after the GUI pass.</summary>
    /// <remarks>Passes draw by <paramref name="layer"/> (see <see cref="RenderLayer"/>), then in the order they were added.</remarks>
    public void AddRenderPass(Action pass, int layer = RenderLayer.Interface) => RenderPasses.Add(pass, layer);

    public void RemoveRenderPass(Action pass) => RenderPasses.Remove(pass);

    internal Action[] RenderPassesInDrawOrder() => RenderPasses.InDrawOrder().ToArray();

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

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds; <paramref name="render"/> runs the render passes.
    /// The order, and why:
    /// 1. pointer dispatch: a click reaches the button that was drawn where the user clicked, laid out as
    ///    the last frame showed it, before anything this frame moves it; its listener runs here;
    /// 2. the main-thread queue: work posted from any thread and every resumed await (next update, delays,
    ///    animations, package operations, requests, the main-thread switch). This is the one resume point:
    ///    awaiting code never runs inside the code that completed what it awaited, and it runs before the
    ///    components, so what it changes is seen by this frame's updates;
    /// 3. start of the components created since the last frame (also by the queued work above);
    /// 4. every component's per-frame step;
    /// 5. animations, which so apply over what the components set and show this frame's values when drawn;
    /// 6. as many fixed physics steps as the elapsed time calls for, each: start of new components, every
    ///    component's physics step, then the rigid bodies' integration;
    /// 7. the GUI pass (immediate-mode labels are asked for here);
    /// 8. the render passes by layer (desktop host only): world, interface, controls, labels, diagnostics;
    /// 9. destruction scheduled during the frame.
    /// </summary>
    internal void RunFrame(float deltaTime, bool render)
    {
        DeltaTime = deltaTime;
        FrameCount++;

        Guarded(_dispatchPointer);
        MainThread.RunQueued();
        StartPending();
        RunComponentFrames();
        Guarded(_advanceAnimations);
        RunPhysicsSteps(deltaTime);
        RunGuiPass();
        if (render) RenderPasses.Run();
        EndOfFrame();
        Now += deltaTime;
    }

    private void RunComponentFrames()
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsActiveAndEnabled && c.HasStarted) c.RunFrame();
        }
    }

    private void RunPhysicsSteps(float deltaTime)
    {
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
        Guarded(_stepPhysics);
        InPhysicsStep = false;
    }

    private void RunGuiPass()
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsActiveAndEnabled && c.HasStarted) c.RunGuiPass();
        }
    }

    // A failing service is reported and the frame goes on, as a failing component's step is.
    private static void Guarded(Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Exception(e); }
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
