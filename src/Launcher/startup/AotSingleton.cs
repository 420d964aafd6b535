using Engine;

namespace Launcher;

/// <summary>
/// Base of the launcher's managers: one process-wide instance per subclass, made on the first read of
/// <see cref="Instance"/>. Not safe for concurrent first use; everything runs on the main thread.
/// </summary>
public abstract class AotSingleton<T> : IDisposable where T : class, new()
{
    #pragma warning disable IDE1006 // the launcher's documented member names are kept as they are
    private static T? m_instance;
    #pragma warning restore IDE1006

    // A new process has no instance: the process reset disposes the live one, whichever class it is.
    static AotSingleton() => ProcessState.Register(static () => (m_instance as IDisposable)?.Dispose());

    protected AotSingleton()
    {
    }

    public static T Instance => m_instance ??= new T();

    /// <summary>The set-up step; the base gives the frame back and resumes at the next frame, before its per-frame step.</summary>
    public virtual async Task Init()
    {
        await MainThread.NextUpdate();
    }

    /// <summary>Forgets the instance; the next read of <see cref="Instance"/> makes a new one.</summary>
    public virtual void Dispose()
    {
        m_instance = null;
        GC.SuppressFinalize(this);
    }
}
