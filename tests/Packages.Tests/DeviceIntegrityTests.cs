/*
 * Runs asset packages against damaged, cleared, blocked or locked storage and checks that they
 * fail with a useful error or recover by downloading. PackageSandbox supplies the folders and
 * builds, and FaultServer serves the server folder, injects faults and logs requests. A typical
 * test builds a package, fills the cache with StartHost and Download, spoils something on disk,
 * calls StartHost again as a new process, and looks at results, files and server log. StartHost
 * restarts the engine, so what a package knows afterwards comes from disk or server.
 */
using System.Diagnostics;
using System.Text;
using Engine;

namespace Packages.Tests;

/// <summary>
/// What the device holds is trusted no more than what the network sends: files on the disk altered, a
/// sandbox cleared or unwritable, downloads cut short, another launcher on the same folder; against a real
/// server on 127.0.0.1 and real files.
/// </summary>
public sealed class DeviceIntegrityTests : IDisposable
{
    private const string Language = "Assets/App/Config/Language.json";

    private readonly PackageSandbox _box = new();
    private readonly FaultServer _server;

    /// <summary>
    /// Field initialisers run before this body, so the box and its server folder exist when the
    /// server starts.
    /// </summary>
    public DeviceIntegrityTests() => _server = FaultServer.Start(_box.Server);

    public void Dispose()
    {
        // The server goes first, since it serves files from a folder that belongs to the box.
        _server.Dispose();
        _box.Dispose();
    }

    private string PackageUrl => _server.BaseAddress + "PC/Hotfix";

    /// <summary>
    /// Blobs from PackageSandbox.Binary plus one text asset. Binary gives equal bytes for equal
    /// arguments, which is why tests can call it again to get the expected content.
    /// </summary>
    private static Dictionary<string, byte[]> Assets(string text, int blobs = 2, int blobSize = 3000)
    {
        var assets = PackageSandbox.Binary(blobs, blobSize);
        assets[Language] = Encoding.UTF8.GetBytes(text);
        return assets;
    }

    /// <summary>A new process's package in host play; the files in <paramref name="builtin"/> count as inside the app.</summary>
    private AssetPackage StartHost(IEnumerable<string>? builtin = null)
    {
        // The restart must come before CreatePackage, so that the package does not meet state left
        // by an earlier one. The result of Initialize is not checked here; callers see a failure
        // in their next step.
        _box.Restart();
        var package = PackageManager.CreatePackage("DefaultPackage");
        package.Initialize(new HostOptions { BuiltinFileQuery = new TestQuery(builtin ?? []), RemoteServices = new TestRemote(PackageUrl) });
        return package;
    }

    /// <summary>
    /// The manifest has to be in use before CreateDownloader, which works out the missing files
    /// from it.
    /// </summary>
    private void Download(AssetPackage package, string version, int retries = 3)
    {
        Assert.Equal(OperationStatus.Succeeded, _box.Await(package.UpdateManifest(version, true, 10)).Status);
        var downloader = package.CreateDownloader(4, retries, 10);
        downloader.Begin();
        // Await is evaluated before Error is read, so the pair holds the final state, and a
        // failing test prints the error text.
        Assert.Equal((OperationStatus.Succeeded, ""), (_box.Await(downloader).Status, downloader.Error));
    }

    /// <summary>
    /// Changes one bit and keeps the length, so a check by size cannot find it. A negative offset
    /// counts from the end: -1 is the last byte. The file is rewritten in place, so the folder
    /// keeps the same entries.
    /// </summary>
    private static void Flip(string path, long offset)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[offset < 0 ? bytes.Length + offset : offset] ^= 0x20;
        File.WriteAllBytes(path, bytes);
    }

    private const string LargeBlob = "Assets/Data00/blob.bytes";

    [Theory]
    [InlineData(Language, 0, false)]      // the bundle's header
    [InlineData(Language, -1, false)]     // the last byte of the asset
    [InlineData(Language, -1, true)]      // found by the check before the hand-off rather than by a load
    [InlineData(LargeBlob, 3_000_000, false)] // a file read in several chunks, hashed while the next is read
    [InlineData(LargeBlob, -1, true)]
    public void AnAlteredCachedByteIsNeverUsedAndTheFileIsDownloadedAgain(string location, long offset, bool checkFirst)
    {
        // Blobs of 3,500,000 bytes put the offset 3,000,000 well inside the large file.
        var build = _box.Build(Assets("one", blobSize: 3_500_000), builtin: false, server: true);
        Download(StartHost(), build.Manifest.Version);
        var file = build.Manifest.FindAsset(location)!;
        var cached = Path.Combine(_box.Data, "Packages", "DefaultPackage", "CacheFiles", file.Name);
        Flip(cached, offset);

        var package = StartHost();
        // The altered file still counts as present, because its name and size are right. The
        // damage comes out when the content is read.
        Assert.Equal(0, package.CreateDownloader(4, 3, 10).TotalDownloadCount);
        // An intact file's first load checks it and hands out the asset read in that same pass.
        if (!checkFirst) Assert.Equal(PackageSandbox.Binary(2, 3_500_000)["Assets/Data01/blob.bytes"], package.LoadAsset<byte[]>("Assets/Data01/blob.bytes").AssetObject);
        string error;
        if (checkFirst)
        {
            // The list mixes the altered file with intact ones and a location that the manifest
            // does not have; the error must still name the damaged file.
            var check = _box.Await(package.CheckAssetFiles([location, Language, "Assets/Data01/blob.bytes", "Assets/Nowhere"]));
            Assert.Equal(OperationStatus.Failed, check.Status);
            error = check.Error;
        }
        else
        {
            var handle = package.LoadAsset<TextAsset>(location);
            Assert.Equal((OperationStatus.Failed, null), (handle.Status, handle.AssetObject));
            error = handle.Error;
        }
        Assert.Contains(file.Name, error);
        Assert.Contains("damaged", error);
        // Finding the damage also removes the cached file, which is why the next downloader lists
        // it again.
        Assert.False(File.Exists(cached));

        var downloader = package.CreateDownloader(4, 3, 10);
        // Just the damaged file is fetched; the intact ones stay cached.
        Assert.Equal([file.Name], downloader.FileNames);
        downloader.Begin();
        Assert.Equal(OperationStatus.Succeeded, _box.Await(downloader).Status);
        Assert.Equal(OperationStatus.Succeeded, _box.Await(package.CheckAssetFiles([location])).Status);
        Assert.Equal("one", package.LoadAsset<TextAsset>(Language).GetAssetText());
        Assert.Equal(PackageSandbox.Binary(2, 3_500_000)[LargeBlob], package.LoadAsset<byte[]>(LargeBlob).AssetObject);
        DownloadFaultTests.AssertCacheHoldsExactly(package, build.Manifest.Files);
    }

    [Fact]
    public void ADamagedBuiltInFileFailsOfflineByNameAndIsDownloadedInHostPlay()
    {
        var build = _box.Build(Assets("one"), builtin: true, server: true);
        var file = build.Manifest.FindAsset(Language)!;
        // This is the copy inside the app. The server's copy stays whole, so host play can recover
        // while offline play cannot.
        var inApp = Path.Combine(_box.Resources, PackageManager.BuiltinRootFolderName, "DefaultPackage", file.Name);
        Flip(inApp, -1);

        var offline = PackageManager.CreatePackage("DefaultPackage");
        Assert.Equal(OperationStatus.Succeeded, offline.Initialize(new OfflineOptions()).Status);
        var handle = offline.LoadAsset<TextAsset>(Language);
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains($"The built-in file {file.Name} is damaged", handle.Error);
        Assert.Contains(_box.LogLines, l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.Contains(file.Name));

        // Passing the bundle names makes the query claim that the files are inside the app, so at
        // first nothing needs downloading.
        var host = StartHost(build.Bundles.Keys);
        Assert.Equal(0, host.CreateDownloader(4, 3, 10).TotalDownloadCount);
        var check = _box.Await(host.CheckAssetFiles([Language]));
        Assert.Contains($"The built-in file {file.Name} is damaged", check.Error);
        var downloader = host.CreateDownloader(4, 3, 10);
        // The query still claims the file, so the package itself must have noted the damage found
        // by the check.
        Assert.Equal([file.Name], downloader.FileNames);
        downloader.Begin();
        Assert.Equal(OperationStatus.Succeeded, _box.Await(downloader).Status);
        // The built-in copy is still damaged, so this text can come only from the downloaded one.
        Assert.Equal("one", host.LoadAsset<TextAsset>(Language).GetAssetText());
    }

    [Theory]
    [InlineData(true)]    // the manifest in use came from the app
    [InlineData(false)]   // it came from the sandbox that is cleared
    public void AfterTheSandboxIsClearedTheSavedVersionStillNamesASavedManifest(bool builtin)
    {
        var build = _box.Build(Assets("one"), builtin, server: true);
        var version = build.Manifest.Version;
        var bundles = builtin ? build.Bundles.Keys : [];
        if (!builtin) Download(StartHost(), version);
        // Counted after the first download, if there was one. The same count at the end proves
        // that no step after the clearing asked the server for the manifest.
        int manifestRequests = _server.RequestsFor(PackageFileNames.ManifestFile("DefaultPackage", version));
        var manifests = Path.Combine(_box.Data, "Packages", "DefaultPackage", "Manifests");

        var package = StartHost(bundles);
        Assert.Equal(version, package.PackageVersion);
        package.ClearSandbox();
        // The first round uses the package that cleared its sandbox. The second starts a new
        // process, which finds on disk what the first round left.
        for (int start = 0; start < 2; start++)
        {
            if (start > 0) package = StartHost(bundles);
            Assert.Equal(version, package.PackageVersion);
            Assert.Equal(OperationStatus.Succeeded, _box.Await(package.UpdateManifest(version, true, 10)).Status);
            // The update is to the version already in use, yet it must leave both files in place:
            // a saved version without its manifest would name something the next start cannot
            // open.
            Assert.Equal(version, File.ReadAllText(Path.Combine(manifests, "DefaultPackage.version")));
            Assert.True(File.Exists(Path.Combine(manifests, PackageFileNames.ManifestFile("DefaultPackage", version))));
        }
        Assert.DoesNotContain(_box.LogLines, l => l.Contains("is not used", StringComparison.Ordinal));
        Assert.Equal(manifestRequests, _server.RequestsFor(PackageFileNames.ManifestFile("DefaultPackage", version)));
    }

    [Fact]
    public void AByteOrderMarkBeforeAVersionTextIsNotPartOfTheVersion()
    {
        var build = _box.Build(Assets("one"), builtin: false, server: true);
        var version = build.Manifest.Version;
        byte[] bom = [0xEF, 0xBB, 0xBF];
        // The served text has the UTF-8 mark in front and a line break behind; neither may end up
        // in the version.
        File.WriteAllBytes(Path.Combine(_box.ServerPackageFolder, "DefaultPackage.version"), [.. bom, .. Encoding.UTF8.GetBytes(version + "\r\n")]);

        var package = StartHost();
        var request = _box.Await(package.RequestLatestVersion(true, 10));
        Assert.Equal((OperationStatus.Succeeded, version), (request.Status, request.PackageVersion));
        Download(package, request.PackageVersion);
        // A mark left in the version would go into the manifest's address, where it appears
        // percent-encoded as %EF%BB%BF.
        Assert.DoesNotContain(_server.Requests, r => r.Contains("%EF%BB%BF", StringComparison.OrdinalIgnoreCase));

        // A saved version that a text editor touched reads the same.
        var saved = Path.Combine(_box.Data, "Packages", "DefaultPackage", "Manifests", "DefaultPackage.version");
        File.WriteAllBytes(saved, [.. bom, .. Encoding.UTF8.GetBytes(version)]);
        Assert.Equal(version, StartHost().PackageVersion);
    }

    [Fact]
    public void AStartWithEverythingInPlaceWritesNothing()
    {
        var build = _box.Build(Assets("one"), builtin: false, server: true);
        var first = StartHost();
        Download(first, build.Manifest.Version);
        // The listing of the cache that the download's end saves is part of what is in place.
        _box.Host.RunUntil(() => first.Cache.LastIndexSave.IsCompleted, TimeSpan.FromSeconds(10));
        var sandbox = Path.Combine(_box.Data, "Packages", "DefaultPackage");
        // A date far back makes a rewrite visible even when the content stays the same, since
        // writing sets the time to now.
        var past = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var before = Directory.GetFiles(sandbox, "*", SearchOption.AllDirectories).Order().ToArray();
        foreach (var f in before) File.SetLastWriteTimeUtc(f, past);

        var package = StartHost();
        Assert.Equal(OperationStatus.Succeeded, _box.Await(package.UpdateManifest(build.Manifest.Version, true, 10)).Status);
        Assert.Equal(0, package.CreateDownloader(4, 3, 10).TotalDownloadCount);
        Assert.Equal(OperationStatus.Succeeded, _box.Await(package.DeleteUnlistedCacheFiles()).Status);
        Assert.Equal("one", package.LoadAsset<TextAsset>(Language).GetAssetText());

        Assert.Equal(before, Directory.GetFiles(sandbox, "*", SearchOption.AllDirectories).Order());
        Assert.All(before, f => Assert.Equal(past, File.GetLastWriteTimeUtc(f)));
    }

    [Fact]
    public void ASandboxThatCannotBeWrittenFailsTheStepWithThePathAndTheCause()
    {
        // Root may write anywhere, even in a read-only folder; no one can make a folder inside a regular file.
        var build = _box.Build(Assets("one"), builtin: false, server: true);
        var blocker = Path.Combine(_box.Root, "NotAFolder");
        File.WriteAllText(blocker, "x");
        // Set before StartHost, so that the new package works on the path that cannot be created.
        Application.PersistentDataPath = Path.Combine(blocker, "Data");

        var package = StartHost();
        // The version request succeeds in giving a version without a writable folder; the failure
        // belongs to the update, which has to save.
        var request = _box.Await(package.RequestLatestVersion(true, 10));
        var update = _box.Await(package.UpdateManifest(request.PackageVersion, true, 10));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("Could not write " + Path.Combine(blocker, "Data", "Packages", "DefaultPackage", "Manifests"), update.Error);
        Assert.Contains(_box.LogLines, l => l.Contains("lock") && l.Contains(blocker));

        // A download folder that cannot be made fails the download with the path, and the rest is kept.
        Application.PersistentDataPath = _box.Data;
        package = StartHost();
        Assert.Equal(OperationStatus.Succeeded, _box.Await(package.UpdateManifest(request.PackageVersion, true, 10)).Status);
        Directory.CreateDirectory(package.SandboxFolder);
        // A regular file with the folder's name blocks its creation. The manifest is saved
        // elsewhere, so the update above still works.
        File.WriteAllText(Path.Combine(package.SandboxFolder, "Downloading"), "in the way");
        // No retries, so the first failure ends the download.
        var downloader = package.CreateDownloader(4, 0, 10);
        string? failure = null;
        downloader.ErrorCallback = (file, error) => failure = error;
        downloader.Begin();
        Assert.Equal(OperationStatus.Failed, _box.Await(downloader).Status);
        Assert.Contains(Path.Combine(package.SandboxFolder, "Downloading"), failure);
    }

    /// <summary>
    /// Leaves a partly downloaded file for the continuation tests. The server resets the connection
    /// in the middle of the body, and with no retries the downloader stops there and keeps the
    /// .part file.
    /// </summary>
    private (AssetPackage Package, ManifestFile Victim) CutShort()
    {
        var build = _box.Build(PackageSandbox.Binary(2, 3_000_000), builtin: false, server: true);
        var victim = build.Manifest.Files[0];
        var package = StartHost();
        Assert.Equal(OperationStatus.Succeeded, _box.Await(package.UpdateManifest(build.Manifest.Version, true, 10)).Status);
        _server.FailNext(victim.Name, Fault.ResetMidBody);
        var first = package.CreateDownloader(4, 0, 10);
        first.Begin();
        Assert.Equal(OperationStatus.Failed, _box.Await(first).Status);
        var part = Path.Combine(package.SandboxFolder, "Downloading", victim.Name + ".part");
        // At least one byte must be kept and at least one be missing, or there would be nothing to
        // continue.
        Assert.InRange(new FileInfo(part).Length, 1, victim.Size - 1);
        return (package, victim);
    }

    [Fact]
    public void ADownloadCutShortGoesOnInTheNextRunWithARangeRequest()
    {
        var (package, victim) = CutShort();
        // Read before the restart, because the download that follows changes the .part file.
        long kept = new FileInfo(Path.Combine(package.SandboxFolder, "Downloading", victim.Name + ".part")).Length;

        var restarted = StartHost();
        var downloader = restarted.CreateDownloader(4, 0, 10);
        var reports = new List<long>();
        downloader.ProgressCallback = (_, _, _, bytes) => reports.Add(bytes);
        downloader.Begin();
        Assert.Equal(OperationStatus.Succeeded, _box.Await(downloader).Status);

        var requests = _server.Log.Where(r => r.Path.EndsWith("/" + victim.Name, StringComparison.Ordinal)).ToList();
        Assert.Equal(2, requests.Count);
        Assert.Equal((null, null, 200), (requests[0].Range, requests[0].IfRange, requests[0].Status));
        // The continuation starts at the first missing byte: with 1,000,000 bytes kept the header
        // is "bytes=1000000-", and 206 means that the server sent just the rest.
        Assert.Equal(($"bytes={kept}-", 206), (requests[1].Range, requests[1].Status));
        // If-Range carries an entity tag. The leading quote marks a strong one, as a weak tag
        // starts with W/, and HTTP allows just strong tags here.
        Assert.StartsWith("\"", requests[1].IfRange);
        // The last report reaches the total although part of the file came from the earlier run.
        Assert.Equal(downloader.TotalDownloadBytes, reports[^1]);
        DownloadFaultTests.AssertCacheHoldsExactly(restarted, ManifestOf(restarted));
    }

    [Theory]
    [InlineData("ignores range")]
    [InlineData("refuses range")]
    [InlineData("wrong part")]
    public void AContinuationThatCannotBeUsedEndsInAWholeDownload(string how)
    {
        var (package, victim) = CutShort();
        var part = Path.Combine(package.SandboxFolder, "Downloading", victim.Name + ".part");
        if (how == "ignores range") _server.FailNext(victim.Name, Fault.IgnoreRange);
        else if (how == "refuses range") _server.FailNext(victim.Name, Fault.RefuseRange);
        else Flip(part, 10);

        // One retry is enough. An ignored range needs none, as the 200 answer already brings the
        // whole file; a 416 or a bad joined file needs one more request without a range.
        var downloader = package.CreateDownloader(4, 1, 10);
        downloader.Begin();
        Assert.Equal(OperationStatus.Succeeded, _box.Await(downloader).Status);
        var statuses = _server.Log.Where(r => r.Path.EndsWith("/" + victim.Name, StringComparison.Ordinal)).Select(r => (r.Range is not null, r.Status)).ToList();
        // The first entry in every list is the request that CutShort had cut off; true marks a
        // request with a Range header.
        Assert.Equal(how switch
        {
            "ignores range" => [(false, 200), (true, 200)],
            "refuses range" => [(false, 200), (true, 416), (false, 200)],
            _ => [(false, 200), (true, 206), (false, 200)],
        }, statuses);
        DownloadFaultTests.AssertCacheHoldsExactly(package, ManifestOf(package));
    }

    /// <summary>
    /// Needs a package whose manifest is already in use.
    /// </summary>
    private static IEnumerable<ManifestFile> ManifestOf(AssetPackage package) => package.Manifest!.Files;

    [Fact]
    public void ASecondLauncherWaitsForTheDataFolderAndTouchesNothingMeanwhile()
    {
        var build = _box.Build(Assets("one"), builtin: false, server: true);
        Download(StartHost(), build.Manifest.Version);
        var ready = Path.Combine(_box.Root, "holding");
        var lockFile = Path.Combine(_box.Data, "Packages.lock");
        // The restart comes before the other process starts, so that this process no longer holds
        // the lock that flock has to take.
        _box.Restart();
        // Another process holding the folder's lock, as a first launcher does for as long as it runs.
        using var other = Process.Start(new ProcessStartInfo("flock", [lockFile, "sh", "-c", $"touch '{ready}'; sleep 1.5"]))!;
        var clock = Stopwatch.StartNew();
        while (!File.Exists(ready) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);

        var package = PackageManager.CreatePackage("DefaultPackage");
        var init = package.Initialize(new HostOptions { RemoteServices = new TestRemote(PackageUrl) });
        Assert.False(init.IsDone);
        // Nothing has been read yet: the saved version stays unknown until the lock is free.
        Assert.Equal("", package.PackageVersion);
        Assert.Contains(_box.LogLines, l => l.Contains("Another launcher is using the data folder " + _box.Data));
        _box.Await(init);
        // Initialisation can end only after the holder is gone, so the other process must have
        // exited by now.
        Assert.True(other.HasExited);
        Assert.Equal((OperationStatus.Succeeded, build.Manifest.Version), (init.Status, package.PackageVersion));
        Assert.Equal("one", package.LoadAsset<TextAsset>(Language).GetAssetText());
    }
}
