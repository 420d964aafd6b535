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
    {
        _previousContext = SynchronizationContext.Current;
        if (World.IsRunning) throw new InvalidOperationException("An engine host is already running in this process.");
        ProcessState.Reset();
        World = World.Start();
        World.MainThread.BindToCurrentThread();
    }

    public World World { get; }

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
        World.Stop(World);
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        GC.SuppressFinalize(this);
    }
}
