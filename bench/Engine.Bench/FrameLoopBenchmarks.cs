using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// The frame loop's own cost: one headless frame with 1,000 live components that each do a trivial
/// per-frame step, against the same 1,000 calls made directly.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int ComponentCount = 1000;

    public sealed class Ticker : Component
    {
        public long Ticks;

        protected override void OnFrame() => Ticks++;

        public void Tick() => Ticks++;
    }

    private HeadlessHost _host = null!;
    private Ticker[] _tickers = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStandardError = false;
        _host = new HeadlessHost(frameDelta: 1f / 60f);
        _tickers = new Ticker[ComponentCount];
        for (int i = 0; i < ComponentCount; i++)
            _tickers[i] = new SceneObject("ticker " + i).AddComponent<Ticker>();
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "1,000 direct calls")]
    public void DirectCalls()
    {
        var t = _tickers;
        for (int i = 0; i < t.Length; i++) t[i].Tick();
    }

    [Benchmark(Description = "one frame, 1,000 components")]
    public void Frame() => _host.Step();
}
