/*
 * Builds a signed package of random files in a temporary folder, then times loading it, checking
 * it and hashing its bytes in memory. Setup has to run first, since it points the engine's static
 * paths at that folder and fills the fields the timed methods read; Cleanup resets the package
 * manager and deletes the folder. The timed methods that touch the package open it through
 * FreshRun, so checks remembered from an earlier run don't count. BenchmarkDotNet can drive the
 * methods, or RunInterleaved calls them directly and compares times within a round.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine;
using PackTool;

namespace Packages.Bench;

/// <summary>
/// Loading every asset of a 256 MiB package (32 bundles of 8 assets of 1 MiB) in a fresh run, with the
/// check against the manifest that the first open of each file makes, and without it (every file marked as
/// checked already); beside them the SHA-256 of the same bytes in memory, the least a check can cost.
/// </summary>
[MemoryDiagnoser]
public class LoadBenchmarks
{
    /// <summary>
    /// 32 x 8 x 1 MiB gives the 256 MiB that RunInterleaved prints as fixed text, so a change to
    /// these constants needs that text changed too.
    /// </summary>
    private const int Bundles = 32;
    private const int AssetsPerBundle = 8;
    private const int AssetSize = 1 << 20;

    private string _root = null!;
    private string[] _locations = null!;
    private byte[] _allBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStandardError = false;
        _root = BenchFolders.Create("packages-load-bench-");
        var assets = Path.Combine(_root, "Game", "Assets");
        // The fixed seed makes the asset bytes the same from run to run.
        var random = new Random(11);
        var buffer = new byte[AssetSize];
        var locations = new List<string>();
        for (int b = 0; b < Bundles; b++)
        {
            var folder = Directory.CreateDirectory(Path.Combine(assets, "Data" + b.ToString("00"))).FullName;
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                random.NextBytes(buffer);
                File.WriteAllBytes(Path.Combine(folder, $"asset{a}.bytes"), buffer);
                // The location is the file's path below the Game folder: b = 3 and a = 5 give
                // Assets/Data03/asset5.bytes.
                locations.Add($"Assets/Data{b:00}/asset{a}.bytes");
            }
        }
        _locations = locations.ToArray();
        Application.ResourcesPath = Directory.CreateDirectory(Path.Combine(_root, "Resources")).FullName;
        Application.PersistentDataPath = Directory.CreateDirectory(Path.Combine(_root, "Data")).FullName;
        // One key pair serves both sides: the private half goes to the build, the public half into
        // the resources folder. The key is disposed when Setup returns, so both exports happen
        // here.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new BuildOptions { KeyPem = key.ExportPkcs8PrivateKeyPem(), BuiltinOut = Application.ResourcesPath };
        options.AssetFolders.Add(assets);
        options.Platforms.Add("PC");
        var build = PackageBuild.Run(options);
        File.WriteAllText(Path.Combine(Application.ResourcesPath, PackageManager.ManifestKeyResource), key.ExportSubjectPublicKeyInfoPem());
        var builtin = Path.Combine(Application.ResourcesPath, PackageManager.BuiltinRootFolderName, "DefaultPackage");
        _allBytes = build.Manifest.Files.SelectMany(f => File.ReadAllBytes(Path.Combine(builtin, f.Name))).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PackageManager.Reset();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The status is read straight after Initialize, with no wait, so anything but a finished,
    /// successful start throws. Callers run this inside their timing; its cost is in both loads and
    /// largely cancels when they are subtracted.
    /// </summary>
    private AssetPackage FreshRun()
    {
        PackageManager.Reset();
        PackageManager.Initialize((_, _) => { });
        var package = PackageManager.CreatePackage("DefaultPackage");
        var init = package.Initialize(new OfflineOptions());
        if (init.Status != OperationStatus.Succeeded) throw new InvalidOperationException(init.Error);
        return package;
    }

    private long LoadAll(AssetPackage package)
    {
        long total = 0;
        foreach (var location in _locations)
        {
            var handle = package.LoadAsset<byte[]>(location);
            // A failed load throws here, so it can't pass for a fast one.
            if (handle.AssetObject is not byte[] bytes) throw new InvalidOperationException(handle.Error);
            total += bytes.Length;
            handle.Release();
        }
        return total;
    }

    [Benchmark(Baseline = true, Description = "SHA-256 of the package's bytes")]
    public byte[] Sha256() => SHA256.HashData(_allBytes);

    [Benchmark(Description = "load every asset, files checked on first open")]
    public long LoadChecked() => LoadAll(FreshRun());

    [Benchmark(Description = "check every file, load nothing")]
    public OperationStatus CheckOnly()
    {
        var package = FreshRun();
        var check = package.CheckAssetFiles(_locations);
        // Blocks until the operation ends, so the measured time covers the whole check.
        SpinWait.SpinUntil(() => check.IsDone);
        return check.Status;
    }

    [Benchmark(Description = "load every asset, no check")]
    public long LoadUnchecked()
    {
        var package = FreshRun();
        // Marking has to come after FreshRun, which supplies the manifest, and before the first
        // load.
        foreach (var file in package.Manifest!.Files) package.MarkChecked(file);
        return LoadAll(package);
    }

    /// <summary>
    /// The four alternated in one process, in a turning order; prints the check's overhead against the SHA-256
    /// time of the same round, as the median and the range over the rounds.
    /// </summary>
    public static void RunInterleaved(int rounds)
    {
        var bench = new LoadBenchmarks();
        bench.Setup();
        var times = new[] { new List<double>(), new List<double>(), new List<double>(), new List<double>() };
        try
        {
            // Rounds -2 and -1 warm up and are not recorded.
            for (int round = -2; round < rounds; round++)
            {
                for (int which = 0; which < 4; which++)
                {
                    // Round 1 runs 1, 2, 3, 0. Max holds the warm-up rounds at the order of round
                    // 0, as a negative remainder would match no intended case.
                    int turn = (which + Math.Max(round, 0)) % 4;
                    // Each turn starts from the same heap: the assets of the turn before would otherwise be
                    // collected during whichever turn comes next.
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    var clock = Stopwatch.StartNew();
                    // The case numbers are also the indexes into times, which the sums below rely
                    // on.
                    _ = turn switch { 0 => bench.Sha256().Length, 1 => bench.LoadChecked(), 2 => bench.LoadUnchecked(), _ => (long)bench.CheckOnly() };
                    if (round >= 0) times[turn].Add(clock.Elapsed.TotalMilliseconds);
                }
            }
        }
        finally
        {
            bench.Cleanup();
        }
        // Each counted round adds one time to each list, so index i is the same round in all of
        // them. With 200 ms checked, 80 ms unchecked and 100 ms for SHA-256, the overhead is 1.20.
        var overhead = Enumerable.Range(0, rounds).Select(i => (times[1][i] - times[2][i]) / times[0][i]).ToList();
        var checkOnly = Enumerable.Range(0, rounds).Select(i => times[3][i] / times[0][i]).ToList();
        double sha = Median([.. times[0]]), check = Median([.. times[1]]), plain = Median([.. times[2]]), alone = Median([.. times[3]]);
        Console.WriteLine($"256 MiB package: load with check {check:0.0} ms, without {plain:0.0} ms; SHA-256 of the bytes {sha:0.0} ms; " +
                          $"the check alone {alone:0.0} ms");
        Console.WriteLine($"overhead / SHA-256 per round: median {Median(overhead):0.00}, {overhead.Min():0.00}-{overhead.Max():0.00}; " +
                          $"the check alone / SHA-256: median {Median(checkOnly):0.00}, {checkOnly.Min():0.00}-{checkOnly.Max():0.00}");
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's order alone. An even count gives the upper middle value
    /// (1, 2, 3, 10 gives 3), and an empty list throws.
    /// </summary>
    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
