/*
 * Runs a package downloader against a local server that can spoil chosen files, and checks what is
 * reported, retried and left on disk. Each test builds files into a sandbox's server folder,
 * initializes a package that points at the server and updates its manifest before it creates a
 * downloader, since the manifest decides which files are wanted. Faults are set by file name
 * before Begin. The sandbox then drives the operation to its end, and AssertCacheHoldsExactly
 * compares the cache and download folders with the expected files.
 */
using System.Security.Cryptography;

namespace Packages.Tests;

/// <summary>The downloader against a real server on 127.0.0.1 that fails one file in each way a network can.</summary>
public sealed class DownloadFaultTests : IDisposable
{
    private readonly PackageSandbox _box = new();
    private readonly FaultServer _server;

    /// <summary>
    /// The field initializer for the sandbox runs before this body, so the folder to serve is known
    /// when the server starts.
    /// </summary>
    public DownloadFaultTests() => _server = FaultServer.Start(_box.Server);

    /// <summary>
    /// Reverse order of creation: the server reads its files from the sandbox, so it stops first.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _box.Dispose();
    }

    [Theory]
    [InlineData(Fault.NotFound, "HTTP 404")]
    [InlineData(Fault.ServerError, "HTTP 500")]
    [InlineData(Fault.ResetMidBody, "transport connection")]
    [InlineData(Fault.Truncated, "ended after")]
    [InlineData(Fault.WrongBytes, "CRC-32")]
    [InlineData(Fault.Stall, "no data")]
    public void AFileThatKeepsFailingFailsTheDownloadOnceAndEverythingElseIsKept(Fault fault, string expected)
    {
        // Large enough that chunks are hashed on another thread while the next one arrives.
        var build = _box.Build(PackageSandbox.Binary(6, 1_200_000), builtin: false, server: true);
        var package = PackageManager.CreatePackage("DefaultPackage");
        var init = package.Initialize(new HostOptions { RemoteServices = new TestRemote(_server.BaseAddress + "PC/Hotfix") });
        // With no built-in files initialization ends as failed, yet the package must still accept
        // a manifest from the server on the next line.
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Equal(OperationStatus.Succeeded, _box.Await(package.UpdateManifest(build.Manifest.Version, true, TimeSpan.FromSeconds(10))).Status);

        // The last file starts only once every other file is taken, so all the others run to their end.
        var files = build.Manifest.Files;
        var victim = files[^1];
        _server.FailAlways(victim.Name, fault);
        var errors = new List<(string File, string Error, int Thread)>();
        var progress = new List<(int Total, int Done, long TotalBytes, long Bytes, int Thread)>();
        // The second argument is the number of retries: 2 of them after the first attempt give the
        // 3 requests asserted below. The one-second limit has to stay well under the 30 seconds
        // the server holds a stalled response, or the client would see a dropped connection
        // instead of "no data".
        var downloader = package.CreateDownloader(3, 2, TimeSpan.FromSeconds(1));
        downloader.ErrorCallback = (file, error) => errors.Add((file, error, Environment.CurrentManagedThreadId));
        downloader.ProgressCallback = (t, d, tb, b) => progress.Add((t, d, tb, b, Environment.CurrentManagedThreadId));
        Assert.Equal((6, files.Sum(f => f.Size)), (downloader.TotalDownloadCount, downloader.TotalDownloadBytes));
        downloader.Begin();
        _box.Await(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        var error = Assert.Single(errors);
        // One callback for the file, not one per attempt, and it arrives on the main thread
        // although transfers and hashing may run elsewhere.
        Assert.Equal((victim.Name, _box.MainThreadId), (error.File, error.Thread));
        Assert.Contains(expected, error.Error);
        Assert.Equal(3, _server.RequestsFor(victim.Name));
        Assert.Equal(2, _box.LogLines.Count(l => l.Contains("retrying") && l.Contains(victim.Name)));

        Assert.All(progress, p => Assert.Equal(_box.MainThreadId, p.Thread));
        // Comparing the sequence with its sorted self proves that the count of finished files
        // never goes back.
        Assert.Equal(progress.Select(p => p.Done).Order(), progress.Select(p => p.Done));
        var last = progress[^1];
        // Bytes from the failed attempts are not left in the total: even where half of the sixth
        // file arrived, the last report equals the sum of the five finished ones.
        Assert.Equal((6, 5, downloader.TotalDownloadBytes, files.Take(5).Sum(f => f.Size)), (last.Total, last.Done, last.TotalBytes, last.Bytes));

        AssertCacheHoldsExactly(package, files.Take(5));
        // Bytes that proved wrong, or none at all, leave nothing behind to continue from.
        if (fault is Fault.WrongBytes or Fault.NotFound or Fault.ServerError)
            Assert.False(File.Exists(Path.Combine(package.SandboxFolder, "Downloading", victim.Name + ".part")), "the failed file's part is left behind");

        // A later downloader lists only what is missing; one more fault is retried past.
        _server.Heal(victim.Name);
        // Must follow Heal, which also clears queued faults.
        _server.FailNext(victim.Name, fault);
        var second = package.CreateDownloader(3, 2, TimeSpan.FromSeconds(1));
        Assert.Equal([victim.Name], second.FileNames);
        second.Begin();
        Assert.Equal(OperationStatus.Succeeded, _box.Await(second).Status);
        // The server's count runs on from the first downloader: 3 failed requests, then 1 that
        // fails and 1 that is served.
        Assert.Equal(5, _server.RequestsFor(victim.Name));
        AssertCacheHoldsExactly(package, files);
        Assert.Equal(0, package.CreateDownloader(3, 2, 60).TotalDownloadCount);
    }

    [Fact]
    public void AFileWhoseSha256DiffersFromTheManifestIsNeverKept()
    {
        var build = _box.Build(PackageSandbox.Binary(2, 1000), builtin: false, server: true);
        var victim = build.Manifest.Files[0];
        // Only the SHA-256 of one entry changes. Size and CRC-32 still match the served bytes, so
        // no earlier check can reject the file in its place.
        var forged = new PackageManifest(build.Manifest.Package, build.Manifest.Version, build.Manifest.Files
            .Select(f => f == victim ? new ManifestFile(f.Name, f.Size, f.Crc32, new string('0', 64), f.Assets) : f).ToList());
        // Sealed again with the sandbox's key because the payload changed, and written before
        // UpdateManifest so that this is the manifest the package fetches.
        File.WriteAllBytes(Path.Combine(_box.ServerPackageFolder, PackageFileNames.ManifestFile("DefaultPackage", build.Manifest.Version)),
            SignedManifest.Seal(forged.ToPayload(), _box.Key));
        var package = PackageManager.CreatePackage("DefaultPackage");
        package.Initialize(new HostOptions { RemoteServices = new TestRemote(_server.BaseAddress + "PC/Hotfix") });
        _box.Await(package.UpdateManifest(build.Manifest.Version, true, 10));

        var downloader = package.CreateDownloader(1, 1, 10);
        string? failed = null;
        downloader.ErrorCallback = (file, error) => failed = file + ": " + error;
        downloader.Begin();
        Assert.Equal(OperationStatus.Failed, _box.Await(downloader).Status);
        Assert.Contains(victim.Name, failed);
        Assert.Contains("SHA-256", failed);
        // The cache folder is where finished files live, so the name must not appear there even
        // though every byte was received.
        Assert.False(File.Exists(Path.Combine(package.SandboxFolder, "CacheFiles", victim.Name)));
    }

    [Fact]
    public void ACancelledDownloadEndsAsFailedWithoutTheErrorCallbackAndCachesNothing()
    {
        var build = _box.Build(PackageSandbox.Binary(2, 50_000), builtin: false, server: true);
        var package = PackageManager.CreatePackage("DefaultPackage");
        package.Initialize(new HostOptions { RemoteServices = new TestRemote(_server.BaseAddress + "PC/Hotfix") });
        _box.Await(package.UpdateManifest(build.Manifest.Version, true, 10));
        // Each file stops at half its body, so the downloader cannot finish before the test
        // cancels it.
        foreach (var f in build.Manifest.Files) _server.FailAlways(f.Name, Fault.Stall);

        var downloader = package.CreateDownloader(2, 3, 60);
        int errors = 0;
        downloader.ErrorCallback = (_, _) => errors++;
        downloader.Begin();
        // Waiting for the first bytes makes this a cancel in mid-transfer, not one before any
        // request went out.
        _box.Host.RunUntil(() => downloader.CurrentDownloadBytes > 0);
        downloader.Cancel();
        _box.Await(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("cancelled", downloader.Error);
        // A cancel shows in Status and Error only; the callback is kept for files that fail.
        Assert.Equal(0, errors);
        // An empty list demands an empty cache, but parts of the two listed files may remain in
        // the download folder.
        AssertCacheHoldsExactly(package, []);
    }

    [Fact]
    public void WhatAKilledDownloadLeftBehindNeverCountsAsCached()
    {
        var build = _box.Build(PackageSandbox.Binary(2, 1000), builtin: false, server: true);
        var package = PackageManager.CreatePackage("DefaultPackage");
        var sandbox = package.SandboxFolder;
        var first = build.Manifest.Files[0];
        // Both leftovers are planted before Initialize, as if an earlier process had died: a part
        // with an extra number in its name, and a ten-byte file under a finished file's name.
        Directory.CreateDirectory(Path.Combine(sandbox, "Downloading"));
        File.WriteAllBytes(Path.Combine(sandbox, "Downloading", first.Name + ".1234.part"), new byte[10]);
        Directory.CreateDirectory(Path.Combine(sandbox, "CacheFiles"));
        File.WriteAllBytes(Path.Combine(sandbox, "CacheFiles", first.Name), new byte[10]);

        package.Initialize(new HostOptions { RemoteServices = new TestRemote(_server.BaseAddress + "PC/Hotfix") });
        _box.Await(package.UpdateManifest(build.Manifest.Version, true, 10));
        var downloader = package.CreateDownloader(2, 0, 10);
        // Two, not one: the short file in the cache has the right name but must be fetched again.
        Assert.Equal(2, downloader.TotalDownloadCount);
        downloader.Begin();
        Assert.Equal(OperationStatus.Succeeded, _box.Await(downloader).Status);
        // A part that belongs to no entry is left alone until the clean-up after the download.
        Assert.Equal(OperationStatus.Succeeded, _box.Await(package.DeleteUnlistedCacheFiles()).Status);
        // Without the clean-up this would fail, since "name.1234.part" shortens to "name.1234",
        // which the manifest does not list.
        AssertCacheHoldsExactly(package, build.Manifest.Files);
    }

    /// <summary>
    /// The cache holds these files, each with its listed hash, and nothing else; what is left in the download
    /// folder is at most the part, kept for a later attempt, of a file the cache does not hold.
    /// </summary>
    internal static void AssertCacheHoldsExactly(AssetPackage package, IEnumerable<ManifestFile> files)
    {
        var cache = Path.Combine(package.SandboxFolder, "CacheFiles");
        var expected = files.ToDictionary(f => f.Name);
        // A cache folder that was never created counts as empty, so a download that kept nothing
        // passes too.
        var present = Directory.Exists(cache) ? Directory.GetFiles(cache).Select(Path.GetFileName).ToArray() : [];
        Assert.Equal(expected.Keys.Order(), present.Order());
        // Hashes are taken from the bytes on disk, so a file with the right name and wrong content
        // is caught.
        foreach (var name in present)
            Assert.Equal(expected[name!].Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(cache, name!)))));
        var downloading = Path.Combine(package.SandboxFolder, "Downloading");
        foreach (var part in Directory.Exists(downloading) ? Directory.GetFiles(downloading).Select(Path.GetFileName) : [])
        {
            // Cuts the suffix to get the entry's name: "x.part.tag" loses 9 characters and
            // "x.part" loses 5, both giving "x". Other names stay whole and are looked up as they
            // are.
            var entry = part!.EndsWith(".part.tag", StringComparison.Ordinal) ? part[..^9] : part.EndsWith(".part", StringComparison.Ordinal) ? part[..^5] : part;
            // Fails for a part of a file that is already expected in the cache, for a name the
            // manifest lacks, and for any part when there is no manifest.
            Assert.True(package.Manifest?.FindFile(entry) is not null && !expected.ContainsKey(entry), $"{part} is left in the download folder");
        }
    }
}
