using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// The frame loop's own cost: one headless frame with 1,000 live components, each with a trivial per-frame,
/// physics and GUI step, against the same three passes run directly over the same components, each call
/// behind the same liveness guard and error trap the engine puts round it. The frame lasts one physics step,
/// so both sides make 3,000 calls; the difference is what the loop adds (queues, hooks, time, end of frame).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int ComponentCount = 1000;
    private const float FrameSeconds = 0.02f;

    public sealed class Ticker : Component
    {
        public long Ticks;

        protected override void OnFrame() => Ticks++;

        protected override void OnPhysicsStep() => Ticks++;

        protected override void OnGuiPass() => Ticks++;
    }

    private HeadlessHost _host = null!;
    private Ticker[] _tickers = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStandardError = false;
        _host = new HeadlessHost(frameDelta: FrameSeconds);
        _tickers = new Ticker[ComponentCount];
        for (int i = 0; i < ComponentCount; i++)
            _tickers[i] = new SceneObject("ticker " + i).AddComponent<Ticker>();
        _host.RunFrames(3);
        if (_host.World.FixedDeltaTime != FrameSeconds)
            throw new InvalidOperationException("The frame must last exactly one physics step for the comparison to hold.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "the three guarded passes, direct")]
    public void DirectPasses()
    {
        var t = _tickers;
        for (int i = 0; i < t.Length; i++)
        {
            var c = t[i];
            if (c.IsActiveAndEnabled && c.HasStarted) c.RunFrame();
        }
        for (int i = 0; i < t.Length; i++)
        {
            var c = t[i];
            if (c.IsActiveAndEnabled && c.HasStarted) c.RunPhysicsStep();
        }
        for (int i = 0; i < t.Length; i++)
        {
            var c = t[i];
            if (c.IsActiveAndEnabled && c.HasStarted) c.RunGuiPass();
        }
    }

    [Benchmark(Description = "one frame, 1,000 components")]
    public void Frame() => _host.Step();
}
