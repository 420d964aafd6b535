/*
 * Times the download of one package from two starting states, with nothing on disk and with half
 * of each file in place. Setup builds and serves the package once and records an ETag per file.
 * EmptyTheCache or LeaveHalves then prepares the disk, and both benchmarks run the same
 * DownloadAll, so only the preparation differs. BenchmarkDotNet drives these steps through the
 * attributes, while RunInterleavedAsync calls them by hand, and either way the state must be
 * prepared anew before each download.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using PackTool;

namespace Packages.Bench;

/// <summary>
/// A 75 MB package (6 files of 12.5 MB) downloaded from a loopback static file server: fresh, and resumed
/// from part files that hold the first half of each file with the server's validator, as a download cut
/// short leaves them. The resumed one reads its halves back to hash them and asks for the rest with a
/// Range request.
/// </summary>
[MemoryDiagnoser]
public class ResumeBenchmarks
{
    private const int Count = 6;
    private const int Size = 12_500_000;

    private string _root = null!;
    private StaticServer _server = null!;
    private AssetPackage _package = null!;
    private PackageBuild.Result _build = null!;
    /// <summary>
    /// ETags by manifest file name, filled in Setup and written beside each half file by
    /// LeaveHalves.
    /// </summary>
    private readonly Dictionary<string, string> _validators = new(StringComparer.Ordinal);

    [GlobalSetup]
    public async Task Setup()
    {
        Log.EchoToStandardError = false;
        _root = BenchFolders.Create("packages-resume-bench-");
        _build = DownloadBenchmarks.BuildServerPackage(_root, Count, Size, out var key);
        (_server, _package, var packageUrl) = await DownloadBenchmarks.ServeAndOpen(_root, _build, key);

        using var http = new HttpClient();
        foreach (var file in _build.Manifest.Files)
        {
            // HEAD fetches the headers without the 12.5 MB body. A missing ETag stops the setup,
            // as LeaveHalves would have no validator to write.
            using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, packageUrl + "/" + file.Name));
            _validators[file.Name] = head.Headers.ETag?.ToString() ?? throw new InvalidOperationException("The server gives no ETag.");
        }
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await _server.DisposeAsync();
        PackageManager.Reset();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Both folders have to go: a finished file left in the cache would not need downloading, and a
    /// leftover part file would turn a fresh download into a resumed one.
    /// </summary>
    private void Empty()
    {
        _package.Cache.Forget();
        foreach (var folder in new[] { _package.Cache.CacheFolder, _package.Cache.DownloadFolder })
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [IterationSetup(Target = nameof(Fresh))]
    public void EmptyTheCache() => Empty();

    [IterationSetup(Target = nameof(Resumed))]
    public void LeaveHalves()
    {
        Empty();
        var downloading = Directory.CreateDirectory(_package.Cache.DownloadFolder).FullName;
        var served = Path.Combine(_root, "server", "PC", "Hotfix");
        foreach (var file in _build.Manifest.Files)
        {
            using (var source = File.OpenRead(Path.Combine(served, file.Name)))
            using (var part = File.Create(Path.Combine(downloading, file.Name + ".part")))
            {
                // Half of 12,500,000 is 6,250,000 bytes, the true start of the served file, so the
                // resumed content still matches its hash. Integer division rounds an odd size
                // down.
                var half = new byte[file.Size / 2];
                source.ReadExactly(half);
                part.Write(half);
            }
            File.WriteAllText(Path.Combine(downloading, file.Name + ".part.tag"), _validators[file.Name]);
        }
    }

    [Benchmark(Baseline = true, Description = "fresh 75 MB download")]
    public Task Fresh() => DownloadAll();

    [Benchmark(Description = "75 MB download resumed at half")]
    public Task Resumed() => DownloadAll();

    private async Task DownloadAll()
    {
        var downloader = _package.CreateDownloader(10, 0, 60);
        downloader.Begin();
        await downloader;
        // A failed download has to throw here, or its short time would count as a result.
        if (downloader.Status != OperationStatus.Succeeded) throw new InvalidOperationException(downloader.Error);
    }

    /// <summary>The two alternated in one process; prints the resumed time against the fresh one.</summary>
    public static async Task RunInterleavedAsync(int rounds)
    {
        var bench = new ResumeBenchmarks();
        await bench.Setup();
        var fresh = new List<double>();
        var resumed = new List<double>();
        try
        {
            // Rounds -2 and -1 warm up both paths and are not recorded, so each list ends with
            // exactly the given number of times.
            for (int round = -2; round < rounds; round++)
            {
                for (int turn = 0; turn < 2; turn++)
                {
                    // The order swaps each round so that neither side always runs first: round 0
                    // goes fresh then resumed, round 1 resumed then fresh. In C# -1 % 2 is -1,
                    // which still counts as odd here.
                    bool isFresh = (round % 2 == 0) == (turn == 0);
                    if (isFresh) bench.EmptyTheCache();
                    else bench.LeaveHalves();
                    // The clock starts after the cache is prepared, which keeps deleting and
                    // copying out of the time.
                    var clock = Stopwatch.StartNew();
                    await bench.DownloadAll();
                    if (round >= 0) (isFresh ? fresh : resumed).Add(clock.Elapsed.TotalMilliseconds);
                }
            }
        }
        finally
        {
            await bench.Cleanup();
        }
        double f = LoadBenchmarks.Median(fresh), r = LoadBenchmarks.Median(resumed);
        Console.WriteLine($"75 MB: fresh {f:0.0} ms, resumed at half {r:0.0} ms, resumed / fresh {r / f:0.00}");
    }
}
