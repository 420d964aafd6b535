using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Engine.Bench.FrameLoopBenchmarks).Assembly).Run(args);
