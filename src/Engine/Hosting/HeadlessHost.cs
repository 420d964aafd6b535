namespace Engine;

/// <summary>
/// Runs the engine without a window, one frame at a time, on a clock the caller controls: running 3 s of
/// frames gives the same result every time. Tests and tools drive it from one thread, which becomes the main
/// thread; work that other threads post (network replies) runs when the next frame does.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(float frameDelta = 1f / 60f)
    {
        if (frameDelta <= 0) throw new ArgumentOutOfRangeException(nameof(frameDelta));
        FrameDelta = frameDelta;
    }

    /// <summary>
    /// Runs <paramref name="work"/> as main-thread code: with the engine's synchronization context current,
    /// so the awaits inside it resume on the main thread. A test framework may put its own context on the
    /// test thread; asynchronous work that a test starts directly, outside this call and before any frame
    /// has run, would capture that one instead.
    /// </summary>
    public T Start<T>(Func<T> work)
    {
        World.MainThread.BindToCurrentThread();
        return work();
    }

    public void Start(Action work)
    {
        World.MainThread.BindToCurrentThread();
        work();
    }

    /// <summary>The frame length used when none is given.</summary>
    public float FrameDelta { get; set; }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (default: <see cref="FrameDelta"/>).</summary>
    public void Step(float? deltaTime = null)
    {
        // No pointer device here: simulated clicks and the simulated pointer stand in for one.
        Input.BeginSimulatedFrame();
        RunFrame(deltaTime ?? FrameDelta, render: false);
    }

    /// <summary>
    /// Runs one frame with its render passes, for tests of where they run. Only passes that draw nothing
    /// may be registered then: there is no window to draw into.
    /// </summary>
    internal void StepWithRenderPasses()
    {
        Input.BeginSimulatedFrame();
        RunFrame(FrameDelta, render: true);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames of <see cref="FrameDelta"/> until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = World.Now + seconds - 1e-9;
        while (World.Now < end) Step((float)Math.Min(FrameDelta, Math.Max(end - World.Now + 1e-9, 1e-6)));
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, waiting for work from other threads between
    /// frames. Game time advances one <see cref="FrameDelta"/> per frame only when <paramref name="advanceClock"/>
    /// is set; with it unset, frames of zero length let network replies arrive without moving animations on.
    /// Fails when <paramref name="realTimeout"/> passes first.
    /// </summary>
    public void RunUntil(Func<bool> condition, TimeSpan? realTimeout = null, bool advanceClock = false)
    {
        var deadline = DateTime.UtcNow + (realTimeout ?? TimeSpan.FromSeconds(20));
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("The condition did not hold before the time-out.");
            if (!World.MainThread.HasPostedWork)
                World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(advanceClock ? 1 : 20));
            Step(advanceClock ? FrameDelta : 0f);
        }
    }
}
