using System.Diagnostics;
using System.Security.Cryptography;
using PackTool;

namespace Packages.Bench;

/// <summary>
/// PackTool's build measured as a process: each build runs in a child process of this benchmark, which reports
/// its own peak resident memory, so the figure is the build's alone. Shapes: few large bundles (memory should
/// stay flat as the package grows) and many small files, where the yardstick is `cp -r` of the same asset tree
/// onto the same disk. Inputs and outputs live where <see cref="BenchFolders"/> puts files.
/// </summary>
public static class PackToolComparison
{
    public static void Run(int rounds)
    {
        var root = BenchFolders.Create("packtool-bench-");
        try
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var keyFile = Path.Combine(root, "key.pem");
            File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
            foreach (var (count, size) in new[] { (8, 32 << 20), (32, 32 << 20), (100_000, 1024) })
            {
                var assets = MakeAssets(root, count, size);
                long package = (long)count * size;
                var times = new List<double>();
                var copies = new List<double>();
                var peaks = new List<long>();
                for (int round = 0; round < rounds; round++)
                {
                    var output = Path.Combine(root, "out");
                    if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
                    var (ms, peak) = Child(assets, output, keyFile);
                    times.Add(ms);
                    peaks.Add(peak);
                    var copy = Path.Combine(root, "copy");
                    if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
                    copies.Add(Time("cp", "-r", assets, copy));
                }
                Console.WriteLine($"{count} x {size / 1024} KiB ({package >> 20} MiB): build {Range(times)} ms, peak RSS {Range(peaks.Select(p => p / 1048576.0).ToList())} MiB " +
                                  $"({Range(peaks.Select(p => p / (double)package).ToList(), "0.00")} of the package); cp -r {Range(copies)} ms, build / cp -r {Range(times.Zip(copies, (t, c) => t / c).ToList(), "0.00")}");
                Directory.Delete(Path.GetDirectoryName(assets)!, recursive: true);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The child's side: one build, then its own peak resident memory on standard output.</summary>
    public static void RunChild(string assets, string output, string keyFile)
    {
        var options = new BuildOptions { KeyFile = keyFile, ServerOut = Path.Combine(output, "server"), BuiltinOut = Path.Combine(output, "Resources") };
        options.AssetFolders.Add(assets);
        PackageBuild.Run(options);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine(self.PeakWorkingSet64);
    }

    private static (double Ms, long Peak) Child(string assets, string output, string keyFile)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
        // Started through the dotnet host, the child needs the assembly's path; an app host finds it itself.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(PackToolComparison).Assembly.Location);
        foreach (var a in new[] { "--packtool-child", assets, output, keyFile }) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(start)!;
        var text = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException("The build failed: " + text);
        return (clock.Elapsed.TotalMilliseconds, long.Parse(text.Trim().Split('\n')[^1]));
    }

    private static double Time(string program, params string[] args)
    {
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(program, args);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed.");
        return clock.Elapsed.TotalMilliseconds;
    }

    private static string MakeAssets(string root, int count, int size)
    {
        var assets = Path.Combine(root, "Game" + count, "Assets");
        var random = new Random(11);
        var buffer = new byte[size];
        for (int i = 0; i < count; i++)
        {
            var folder = Directory.CreateDirectory(Path.Combine(assets, "Data" + (i / 100).ToString("0000"), "Item" + (i % 100).ToString("00"))).FullName;
            random.NextBytes(buffer);
            File.WriteAllBytes(Path.Combine(folder, "blob.bytes"), buffer);
        }
        return assets;
    }

    private static string Range(List<double> values, string format = "0") =>
        values.Count == 1 ? values[0].ToString(format) : $"{values.Min().ToString(format)}-{values.Max().ToString(format)}";

    private static string Range(List<long> values) => Range(values.Select(v => (double)v).ToList());
}
