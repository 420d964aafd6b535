using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Packages.Bench.DownloadBenchmarks).Assembly).Run(args);
