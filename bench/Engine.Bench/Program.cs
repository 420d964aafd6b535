using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// In process: the launcher that holds the demo scene packs the sample game after its build, which the
// separate build of a benchmark process cannot repeat.
var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
BenchmarkSwitcher.FromAssembly(typeof(Engine.Bench.FrameLoopBenchmarks).Assembly).Run(args, config);
