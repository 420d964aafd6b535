/*
 * Measures how long a package takes to initialize and find nothing to download when its files are
 * already on disk. Setup fabricates that disk state directly, without a build or a server: the
 * cached files, a signed manifest listing them, the version file and the public key. Both start
 * benchmarks run the same Start and differ only in whether DeleteTheListing removed the index file
 * beforehand. Find gives a yardstick by having an outside program walk the same cache folder.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Packages.Bench;

/// <summary>
/// What a host-mode start spends on the package before anything is downloaded, with a full cache: reading and
/// checking the saved manifest (signature and payload) and finding which files are on the device. With the
/// saved listing of the cache folder, and with the folder listed file by file (the listing deleted before
/// each run), beside `find -printf %s` of the same folder. The sandbox lives where <see cref="BenchFolders"/>
/// puts files, on the disk the app writes to.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 10)]
public class StartBenchmarks
{
    private string _root = null!;
    private string _cacheFolder = null!;
    private string _indexPath = null!;

    [Params(100_000)]
    public int Files { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStandardError = false;
        _root = BenchFolders.Create("start-bench-");
        Application.ResourcesPath = Directory.CreateDirectory(Path.Combine(_root, "Resources")).FullName;
        Application.PersistentDataPath = Directory.CreateDirectory(Path.Combine(_root, "Data")).FullName;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Only the public half is written out; the private key stays in memory to seal the
        // manifest below, so the two must come from the same pair.
        File.WriteAllText(Path.Combine(Application.ResourcesPath, PackageManager.ManifestKeyResource), key.ExportSubjectPublicKeyInfoPem());

        // The package name in this path, in the manifest and in its file names has to equal the
        // one Start passes to CreatePackage.
        var sandbox = Path.Combine(Application.PersistentDataPath, PackageManager.SandboxFolderName, "DefaultPackage");
        _cacheFolder = Directory.CreateDirectory(Path.Combine(sandbox, "CacheFiles")).FullName;
        var manifests = Directory.CreateDirectory(Path.Combine(sandbox, "Manifests")).FullName;
        _indexPath = Path.Combine(manifests, CacheIndex.FileName);
        // The fixed seed gives the same contents, and so the same hashes and file names, on each
        // run.
        var random = new Random(9);
        var content = new byte[64];
        var files = new List<ManifestFile>(Files);
        for (int i = 0; i < Files; i++)
        {
            random.NextBytes(content);
            var sha = Convert.ToHexStringLower(SHA256.HashData(content));
            File.WriteAllBytes(Path.Combine(_cacheFolder, sha + ".bundle"), content);
            // The manifest entry must agree with the file just written in name, size and
            // checksums. The asset path spreads entries by hundreds: i = 12345 gives
            // Data0123/Item45.
            files.Add(new ManifestFile(sha + ".bundle", content.Length, FileChecksums.Crc32Text(content), sha, [$"Assets/Data{i / 100:0000}/Item{i % 100:00}/blob.bytes"]));
        }
        const string Version = "0123456789abcdef";
        var payload = new PackageManifest("DefaultPackage", Version, files).ToPayload();
        File.WriteAllBytes(Path.Combine(manifests, PackageFileNames.ManifestFile("DefaultPackage", Version)), SignedManifest.Seal(payload, key));
        // The version file names the manifest to load, so its text must match the version in the
        // payload and in the manifest's file name.
        File.WriteAllText(Path.Combine(manifests, PackageFileNames.VersionFile("DefaultPackage")), Version);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PackageManager.Reset();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Targets only the folder-listing benchmark; the other keeps whatever index file is there.
    /// Setup writes none itself.
    /// </summary>
    [IterationSetup(Target = nameof(StartListingTheFolder))]
    public void DeleteTheListing() => File.Delete(_indexPath);

    [Benchmark(Baseline = true, Description = "start, cache folder listed file by file")]
    public int StartListingTheFolder() => Start();

    [Benchmark(Description = "start, saved listing")]
    public int StartWithTheListing() => Start();

    [Benchmark(Description = "find -printf %s of the cache folder")]
    public int Find()
    {
        using var find = Process.Start(new ProcessStartInfo("find", [_cacheFolder, "-type", "f", "-printf", "%s\n"]) { RedirectStandardOutput = true })!;
        // Counts one line per file. Reading to the end before waiting matters, as find would block
        // on a full pipe and not exit.
        int lines = 0;
        while (find.StandardOutput.ReadLine() is not null) lines++;
        find.WaitForExit();
        return lines;
    }

    private int Start()
    {
        // Reset drops the state of the previous run, so each call starts anew within the same
        // process.
        PackageManager.Reset();
        PackageManager.Initialize((_, _) => { });
        var package = PackageManager.CreatePackage("DefaultPackage");
        var init = package.Initialize(new HostOptions { RemoteServices = new NoServer() });
        // The status is read without awaiting, so initialization must have finished by the time
        // Initialize returns; anything but success throws.
        if (init.Status != OperationStatus.Succeeded) throw new InvalidOperationException(init.Error);
        // Creating the downloader works out which files are missing, and it is not begun. The
        // count must be 0, or the cache was not recognized and the timing would mean nothing.
        int missing = package.CreateDownloader(10, 3, 60).TotalDownloadCount;
        if (missing != 0) throw new InvalidOperationException($"{missing} files are missing from the cache.");
        return missing;
    }

    /// <summary>
    /// Throws when asked for a URL, so a start that tries to reach a server fails instead of adding
    /// network time.
    /// </summary>
    private sealed class NoServer : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => throw new InvalidOperationException();

        public string GetRemoteFallbackURL(string fileName) => throw new InvalidOperationException();
    }
}
