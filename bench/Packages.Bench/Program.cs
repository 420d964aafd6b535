using BenchmarkDotNet.Running;
using Packages.Bench;

// "--interleaved [rounds]" alternates the three fetches in one process, round by round, for a ratio that
// holds up on a busy machine; "--load [rounds]" does the same for loading with and without the check of
// each file, "--resume [rounds]" for a fresh and a resumed download; "--packtool [rounds]" measures
// PackTool builds as processes (time, peak memory, against cp -r); "--manifest-held [counts]" prints what
// a read manifest holds per file; "--manifest-interleaved [files] [rounds]" alternates the manifest read
// with its yardstick; "--in-app [rounds] [fps]" runs both download shapes through the update flow on a
// paced main thread against the bench downloader; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--interleaved")
    await InterleavedComparison.RunAsync(args.Length > 1 ? int.Parse(args[1]) : 30);
else if (args.Length > 0 && args[0] == "--load")
    LoadBenchmarks.RunInterleaved(args.Length > 1 ? int.Parse(args[1]) : 10);
else if (args.Length > 0 && args[0] == "--resume")
    await ResumeBenchmarks.RunInterleavedAsync(args.Length > 1 ? int.Parse(args[1]) : 10);
else if (args.Length > 0 && args[0] == "--packtool")
    PackToolComparison.Run(args.Length > 1 ? int.Parse(args[1]) : 3);
else if (args.Length > 0 && args[0] == "--manifest-held")
    ManifestBenchmarks.ReportHeld(args.Length > 1 ? args[1..].Select(int.Parse) : [100_000, 1_000_000]);
else if (args.Length > 0 && args[0] == "--manifest-interleaved")
    ManifestInterleaved.Run(args.Length > 1 ? int.Parse(args[1]) : 100_000, args.Length > 2 ? int.Parse(args[2]) : 30);
else if (args.Length > 0 && args[0] == "--in-app")
    InAppDownloadComparison.Run(args.Length > 1 ? int.Parse(args[1]) : 10, args.Length > 2 ? int.Parse(args[2]) : new Launcher.AppConfig().GameFrameRate);
else if (args.Length == 4 && args[0] == "--packtool-child")
    PackToolComparison.RunChild(args[1], args[2], args[3]);
else
    BenchmarkSwitcher.FromAssembly(typeof(DownloadBenchmarks).Assembly).Run(args);
