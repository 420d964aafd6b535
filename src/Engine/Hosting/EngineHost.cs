namespace Engine;

/// <summary>
/// Owns the engine for the time it runs: puts the process state back as a new process has it, makes the
/// world and binds the current thread as the main thread; when it is disposed, it puts the state back
/// again, so nothing it held (a data-folder lock, a loaded package) outlives it. Only one host runs in a
/// process at a time.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;

    protected EngineHost()
        : this(startNow: true)
    {
    }

    /// <summary>
    /// A host that starts the engine later, through <see cref="StartWorld"/> and <see cref="BindWorld"/>:
    /// the desktop host does that beside the opening of its window.
    /// </summary>
    private protected EngineHost(bool startNow)
    {
        _previousContext = SynchronizationContext.Current;
        if (World.IsRunning) throw new InvalidOperationException("An engine host is already running in this process.");
        if (!startNow) return;
        StartWorld();
        BindWorld();
    }

    /// <summary>The running world; unset until the host has started it.</summary>
    public World World { get; private set; } = null!;

    /// <summary>Puts the process state back and makes the world; any thread, once, before <see cref="BindWorld"/>.</summary>
    private protected void StartWorld()
    {
        ProcessState.Reset();
        World = World.Start();
    }

    /// <summary>Makes the calling thread the world's main thread.</summary>
    private protected void BindWorld() => World.MainThread.BindToCurrentThread();

    protected void RunFrame(float deltaTime, bool render)
    {
        World.MainThread.BindToCurrentThread();
        World.RunFrame(deltaTime, render);
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ProcessState.Reset();
        if (World is not null) World.Stop(World);
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        GC.SuppressFinalize(this);
    }
}
