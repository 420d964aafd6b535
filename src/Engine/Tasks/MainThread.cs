using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Awaitable steps of the main thread. Asynchronous work in the engine and above it is written as methods
/// returning <see cref="Task"/>; these are the engine's own points at which such a method can wait. Each
/// resumes through the main-thread queue, which a frame drains before the components' per-frame step.
/// </summary>
public static class MainThread
{
    public static bool IsCurrent => World.IsRunning && World.Current.MainThread.IsMainThread;

    /// <summary>Resumes the awaiting code at the next frame's drain of the main-thread queue, before that frame's per-frame step.</summary>
    public static NextUpdateAwaitable NextUpdate() => default;

    /// <summary>Continues on the main thread: at once when already there, else at the next drain of the main-thread queue.</summary>
    public static SwitchAwaitable Switch() => default;

    /// <summary>Resumes after <paramref name="seconds"/> of game time, checked at each frame's drain of the queue.</summary>
    public static async Task Delay(float seconds, CancellationToken cancel = default)
    {
        double until = Time.Now + seconds;
        do
        {
            cancel.ThrowIfCancellationRequested();
            await NextUpdate();
        } while (Time.Now + World.Current.DeltaTime < until - 1e-9);
        cancel.ThrowIfCancellationRequested();
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame's drain of the main-thread queue.</summary>
    public static void Post(Action action) => World.Current.MainThread.Post(static s => ((Action)s!)(), action);

    public readonly struct NextUpdateAwaitable : INotifyCompletion
    {
        public NextUpdateAwaitable GetAwaiter() => this;

        // Never complete at once: the point is to give the frame back.
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) => Post(continuation);

        public void GetResult() { }
    }

    public readonly struct SwitchAwaitable : INotifyCompletion
    {
        public SwitchAwaitable GetAwaiter() => this;

        public bool IsCompleted => IsCurrent;

        public void OnCompleted(Action continuation) => Post(continuation);

        public void GetResult() { }
    }
}
