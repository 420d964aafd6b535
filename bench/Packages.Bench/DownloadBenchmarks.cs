using System.Buffers;
using System.IO.Hashing;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine;
using PackTool;

namespace Packages.Bench;

/// <summary>
/// The downloader against two fetches of the same files with a bare HttpClient, ten files at a time from
/// the same loopback server: one that only writes each body to a file (what the network and the disk give),
/// and one that does the downloader's work by hand (CRC-32 and SHA-256 while it writes a temporary file,
/// the checks against the manifest, the rename into place), the machine's limit for that work. Allocation
/// per run shows whether memory stays flat as files grow. The files go to PACKAGES_BENCH_DIR, else beside
/// the app's data folder: on the disk the app writes to, whose cost for small files a RAM disk would hide.
/// </summary>
[MemoryDiagnoser]
public class DownloadBenchmarks
{
    private const int Parallel = 10;

    private string _root = null!;
    private StaticServer _server = null!;
    private AssetPackage _package = null!;
    private (string Url, ManifestFile File)[] _files = null!;
    private string _bareFolder = null!;
    private string _sameTemp = null!;
    private string _sameFolder = null!;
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

        _root = BenchFolders.Create("packages-bench-");
        var build = BuildServerPackage(_root, count, size, out var key);
        (_server, _package, var packageUrl) = await ServeAndOpen(_root, build, key);

        _files = build.Manifest.Files.Select(f => (packageUrl + "/" + f.Name, f)).ToArray();
        _bareFolder = Directory.CreateDirectory(Path.Combine(_root, "bare")).FullName;
        _sameTemp = Directory.CreateDirectory(Path.Combine(_root, "same", "Downloading")).FullName;
        _sameFolder = Directory.CreateDirectory(Path.Combine(_root, "same", "CacheFiles")).FullName;
        _bare = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Serves the server tree under <paramref name="root"/> on 127.0.0.1 and opens its package in host mode, with
    /// the app's folders under <paramref name="root"/> and the manifest of <paramref name="build"/> in place.
    /// </summary>
    internal static async Task<(StaticServer Server, AssetPackage Package, string PackageUrl)> ServeAndOpen(string root, PackageBuild.Result build, ECDsa key)
    {
        using (key)
        {
            Application.ResourcesPath = Directory.CreateDirectory(Path.Combine(root, "Resources")).FullName;
            Application.PersistentDataPath = Directory.CreateDirectory(Path.Combine(root, "Data")).FullName;
            File.WriteAllText(Path.Combine(Application.ResourcesPath, PackageManager.ManifestKeyResource), key.ExportSubjectPublicKeyInfoPem());
        }
        var server = await StaticServer.StartAsync(Path.Combine(root, "server"), 0, _ => { });
        var packageUrl = server.BaseAddress + "PC/Hotfix";
        PackageManager.Reset();
        PackageManager.Initialize((_, _) => { });
        var package = PackageManager.CreatePackage("DefaultPackage");
        _ = package.Initialize(new HostOptions { RemoteServices = new Remote(packageUrl) });
        var update = package.UpdateManifest(build.Manifest.Version, true, 60);
        await update;
        if (update.Status != OperationStatus.Succeeded) throw new InvalidOperationException(update.Error);
        return (server, package, packageUrl);
    }

    /// <summary>A package of <paramref name="count"/> bundles of <paramref name="size"/> random bytes each, in the server tree under <paramref name="root"/>.</summary>
    internal static PackageBuild.Result BuildServerPackage(string root, int count, int size, out ECDsa key)
    {
        var assets = Path.Combine(root, "Game", "Assets");
        var random = new Random(7);
        var buffer = new byte[size];
        for (int i = 0; i < count; i++)
        {
            var folder = Directory.CreateDirectory(Path.Combine(assets, "Data" + i.ToString("000"))).FullName;
            random.NextBytes(buffer);
            File.WriteAllBytes(Path.Combine(folder, "blob.bytes"), buffer);
        }
        key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new BuildOptions { KeyPem = key.ExportPkcs8PrivateKeyPem(), ServerOut = Path.Combine(root, "server") };
        options.AssetFolders.Add(assets);
        options.Platforms.Add("PC");
        return PackageBuild.Run(options);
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
        foreach (var folder in new[] { _package.Cache.CacheFolder, _package.Cache.DownloadFolder })
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        foreach (var folder in new[] { _bareFolder, _sameFolder, _sameTemp })
            foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
    }

    [Benchmark(Baseline = true, Description = "bare parallel HttpClient fetch")]
    public Task BareFetch() =>
        System.Threading.Tasks.Parallel.ForEachAsync(_files, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, async (entry, cancel) =>
        {
            using var response = await _bare.GetAsync(entry.Url, HttpCompletionOption.ResponseHeadersRead, cancel);
            response.EnsureSuccessStatusCode();
            await using var body = await response.Content.ReadAsStreamAsync(cancel);
            await using var file = new FileStream(Path.Combine(_bareFolder, entry.File.Name), FileMode.Create, FileAccess.Write, FileShare.None, 1);
            await body.CopyToAsync(file, 64 * 1024, cancel);
        });

    [Benchmark(Description = "same work by hand: hash, temporary file, checks, rename")]
    public Task SameWork() =>
        System.Threading.Tasks.Parallel.ForEachAsync(_files, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, async (entry, cancel) =>
        {
            var file = entry.File;
            using var response = await _bare.GetAsync(entry.Url, HttpCompletionOption.ResponseHeadersRead, cancel);
            response.EnsureSuccessStatusCode();
            var temp = Path.Combine(_sameTemp, file.Name + ".part");
            var buffer = ArrayPool<byte>.Shared.Rent(file.Size >= 1 << 20 ? 256 * 1024 : 64 * 1024);
            var crc = new Crc32();
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long received = 0;
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(cancel);
                using var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1);
                int n;
                while ((n = await body.ReadAsync(buffer, cancel)) > 0)
                {
                    crc.Append(buffer.AsSpan(0, n));
                    sha.AppendData(buffer, 0, n);
                    output.Write(buffer, 0, n);
                    received += n;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            if (received != file.Size || FileChecksums.Crc32Text(crc.GetCurrentHashAsUInt32()) != file.Crc32
                || Convert.ToHexStringLower(sha.GetHashAndReset()) != file.Sha256)
                throw new InvalidDataException(file.Name + " arrived damaged.");
            File.Move(temp, Path.Combine(_sameFolder, file.Name), overwrite: true);
        });

    [Benchmark(Description = "package downloader")]
    public async Task Downloader()
    {
        var downloader = _package.CreateDownloader(Parallel, 3, 60);
        downloader.Begin();
        await downloader;
        if (downloader.Status != OperationStatus.Succeeded) throw new InvalidOperationException(downloader.Error);
    }

    internal sealed class Remote(string baseUrl) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => baseUrl + "/" + fileName;
    }
}
