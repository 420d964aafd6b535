using BenchmarkDotNet.Running;
using Packages.Bench;

// "--interleaved [rounds]" alternates the three fetches in one process, round by round, for a ratio that
// holds up on a busy machine; "--load [rounds]" does the same for loading with and without the check of
// each file, "--resume [rounds]" for a fresh and a resumed download; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--interleaved")
    await InterleavedComparison.RunAsync(args.Length > 1 ? int.Parse(args[1]) : 30);
else if (args.Length > 0 && args[0] == "--load")
    LoadBenchmarks.RunInterleaved(args.Length > 1 ? int.Parse(args[1]) : 10);
else if (args.Length > 0 && args[0] == "--resume")
    await ResumeBenchmarks.RunInterleavedAsync(args.Length > 1 ? int.Parse(args[1]) : 10);
else
    BenchmarkSwitcher.FromAssembly(typeof(DownloadBenchmarks).Assembly).Run(args);
