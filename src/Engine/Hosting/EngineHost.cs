namespace Engine;

/// <summary>
/// Owns the engine for the time it runs: makes the world, binds the current thread as the main thread and
/// sets the settings back to their defaults. Only one host runs in a process at a time.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;

    protected EngineHost()
    {
        _previousContext = SynchronizationContext.Current;
        Screen.Reset();
        Quality.Reset();
        Application.Reset();
        Input.Reset();
        Log.Enabled = true;
        Log.Clear();
        Preferences.Reload();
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
        World.Stop(World);
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        GC.SuppressFinalize(this);
    }
}
