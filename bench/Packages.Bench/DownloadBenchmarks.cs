using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine;
using PackTool;

namespace Packages.Bench;

/// <summary>
/// The downloader (streaming to a temporary file while hashing, checking size, CRC-32 and SHA-256, renaming
/// into the cache) against a bare parallel fetch of the same files with HttpClient that only writes them to
/// disk, both from the same loopback server and ten files at a time. Allocation per run shows whether memory
/// stays flat as files grow. The files go to PACKAGES_BENCH_DIR, else a RAM disk where there is one, so
/// that the disk's write-back of one benchmark's files does not slow the next one down.
/// </summary>
[MemoryDiagnoser]
public class DownloadBenchmarks
{
    private const int Parallel = 10;

    private string _root = null!;
    private StaticServer _server = null!;
    private AssetPackage _package = null!;
    private string[] _urls = null!;
    private string _bareFolder = null!;
    private HttpClient _bare = null!;

    /// <summary>File count x file size.</summary>
    [Params("1000 x 16 KiB", "8 x 8 MiB", "8 x 32 MiB")]
    public string Files { get; set; } = "";

    [GlobalSetup]
    public async Task Setup()
    {
        Log.EchoToStandardError = false;
        var parts = Files.Split(" x ");
        int count = int.Parse(parts[0]);
        int size = int.Parse(parts[1].Split(' ')[0]) * (parts[1].EndsWith("MiB") ? 1 << 20 : 1 << 10);

        var parent = Environment.GetEnvironmentVariable("PACKAGES_BENCH_DIR") ?? (Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath());
        _root = Directory.CreateDirectory(Path.Combine(parent, "packages-bench-" + Guid.NewGuid().ToString("N"))).FullName;
        var assets = Path.Combine(_root, "Game", "Assets");
        var random = new Random(7);
        var buffer = new byte[size];
        for (int i = 0; i < count; i++)
        {
            var folder = Directory.CreateDirectory(Path.Combine(assets, "Data" + i.ToString("000"))).FullName;
            random.NextBytes(buffer);
            File.WriteAllBytes(Path.Combine(folder, "blob.bytes"), buffer);
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new BuildOptions { KeyPem = key.ExportPkcs8PrivateKeyPem(), ServerOut = Path.Combine(_root, "server") };
        options.AssetFolders.Add(assets);
        options.Platforms.Add("PC");
        var build = PackageBuild.Run(options);

        Application.ResourcesPath = Directory.CreateDirectory(Path.Combine(_root, "Resources")).FullName;
        Application.PersistentDataPath = Directory.CreateDirectory(Path.Combine(_root, "Data")).FullName;
        File.WriteAllText(Path.Combine(Application.ResourcesPath, PackageManager.ManifestKeyResource), key.ExportSubjectPublicKeyInfoPem());

        _server = await StaticServer.StartAsync(Path.Combine(_root, "server"), 0, _ => { });
        var packageUrl = _server.BaseAddress + "PC/Hotfix";
        PackageManager.Reset();
        PackageManager.Initialize((_, _) => { });
        _package = PackageManager.CreatePackage("DefaultPackage");
        _ = _package.Initialize(new HostOptions { RemoteServices = new Remote(packageUrl) });
        var update = _package.UpdateManifest(build.Manifest.Version, true, 60);
        await update;
        if (update.Status != OperationStatus.Succeeded) throw new InvalidOperationException(update.Error);

        _urls = build.Manifest.Files.Select(f => packageUrl + "/" + f.Name).ToArray();
        _bareFolder = Directory.CreateDirectory(Path.Combine(_root, "bare")).FullName;
        _bare = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _bare.Dispose();
        await _server.DisposeAsync();
        PackageManager.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup]
    public void EmptyTheCaches()
    {
        _package.Cache.Forget();
        var cache = _package.Cache.CacheFolder;
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        foreach (var f in Directory.GetFiles(_bareFolder)) File.Delete(f);
    }

    [Benchmark(Baseline = true, Description = "bare parallel HttpClient fetch")]
    public Task BareFetch() =>
        System.Threading.Tasks.Parallel.ForEachAsync(_urls, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, async (url, cancel) =>
        {
            using var response = await _bare.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel);
            response.EnsureSuccessStatusCode();
            await using var body = await response.Content.ReadAsStreamAsync(cancel);
            await using var file = new FileStream(Path.Combine(_bareFolder, Path.GetFileName(url)), FileMode.Create, FileAccess.Write, FileShare.None, 1);
            await body.CopyToAsync(file, 64 * 1024, cancel);
        });

    [Benchmark(Description = "package downloader")]
    public async Task Downloader()
    {
        var downloader = _package.CreateDownloader(Parallel, 3, 60);
        downloader.Begin();
        await downloader;
        if (downloader.Status != OperationStatus.Succeeded) throw new InvalidOperationException(downloader.Error);
    }

    private sealed class Remote(string baseUrl) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => baseUrl + "/" + fileName;
    }
}
