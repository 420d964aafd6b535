using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The main thread's synchronization context and the frame's one resume point. Work posted from any thread,
/// the main thread included, runs when the next frame drains the queue (step 2 of <see cref="World.RunFrame"/>);
/// every engine awaitable resumes through it, so every continuation of an awaited task runs there, in the
/// window and in the headless host alike, and never inside the code that completed what it awaited.
/// </summary>
internal sealed class MainThreadQueue : SynchronizationContext
{
    // Work posted from anywhere; guarded by itself because other threads post to it.
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _posted = new();
    // What the frame runs: the posted work is moved here under the lock, so work posted while it runs waits for the next frame.
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _draining = new();
    private readonly ManualResetEventSlim _workArrived = new(false);
    private int _mainThreadId = -1;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Set by the host each time a frame runs on its thread.</summary>
    public void BindToCurrentThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_posted) _posted.Enqueue((d, state));
        _workArrived.Set();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        throw new NotSupportedException("Blocking sends to the main thread are not allowed; post instead.");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Lets an idle host wait for work from another thread instead of spinning.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        bool signalled = _workArrived.Wait(timeout);
        _workArrived.Reset();
        return signalled;
    }

    public bool HasPostedWork
    {
        get { lock (_posted) return _posted.Count > 0; }
    }

    internal void RunQueued()
    {
        lock (_posted)
        {
            if (_posted.Count == 0) return;
            while (_posted.Count > 0) _draining.Enqueue(_posted.Dequeue());
        }
        while (_draining.Count > 0)
        {
            var (callback, state) = _draining.Dequeue();
            try { callback(state); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
