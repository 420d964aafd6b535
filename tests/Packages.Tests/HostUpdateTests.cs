/*
 * Drives a package in host mode through its update path against an HTTP server on the local
 * machine. A test builds one or two versions into the app folder, the server folder or both,
 * starts the package, then asks for the latest version, updates the manifest, runs a downloader
 * and loads an asset. That order matters: the manifest decides what a downloader lists, and an
 * asset loads after its file is on the device. PackageManager is static state, so a test that
 * imitates a restart calls Reset and then Initialize before it creates the package again.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Packages.Tests;

/// <summary>Host play: the package inside the app, brought up to date from a real server on 127.0.0.1.</summary>
public sealed class HostUpdateTests : IDisposable
{
    private const string Language = "Assets/App/Config/Language.json";

    private readonly PackageSandbox _box = new();
    private readonly FaultServer _server;

    /// <summary>
    /// Field initialisers run before the constructor body, so the sandbox and its server folder are
    /// there when the server starts on them.
    /// </summary>
    public HostUpdateTests() => _server = FaultServer.Start(_box.Server);

    public void Dispose()
    {
        // The server stops first, because it serves out of a folder that belongs to the sandbox.
        _server.Dispose();
        _box.Dispose();
    }

    private string PackageUrl => _server.BaseAddress + "PC/Hotfix";

    /// <summary>
    /// Gives the assets of one version: the binary ones from PackageSandbox plus the language text.
    /// Two versions made here differ in the language bundle alone, and the counts in the tests rest
    /// on that: four files per version, of which three are shared.
    /// </summary>
    private Dictionary<string, byte[]> Version(string text)
    {
        var assets = PackageSandbox.Binary(3, 2000);
        assets[Language] = Encoding.UTF8.GetBytes(text);
        return assets;
    }

    /// <summary>
    /// Starts a package whose query confirms the given file names as built in. It asserts success,
    /// so it suits tests that have a manifest on the device; the others call Initialize themselves.
    /// </summary>
    private AssetPackage StartHost(IEnumerable<string> builtin)
    {
        var package = PackageManager.CreatePackage("DefaultPackage");
        var init = package.Initialize(new HostOptions { BuiltinFileQuery = new TestQuery(builtin), RemoteServices = new TestRemote(PackageUrl) });
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        return package;
    }

    [Fact]
    public void ANewVersionIsFetchedAndOnlyWhatTheAppLacksIsDownloaded()
    {
        var v1 = _box.Build(Version("one"), builtin: true, server: true);
        // Built last, so the server's version file now names this version while the app folder
        // still holds the first one.
        var v2 = _box.Build(Version("two"), builtin: false, server: true);
        var package = StartHost(v1.Bundles.Keys);
        Assert.Equal(v1.Manifest.Version, package.PackageVersion);
        Assert.Equal("one", package.LoadAsset<TextAsset>(Language).GetAssetText());

        var request = _box.Await(package.RequestLatestVersion(true, 60));
        Assert.Equal((OperationStatus.Succeeded, v2.Manifest.Version), (request.Status, request.PackageVersion));
        // Looks at the last request the server saw, so no other request may come between the
        // version request and this check.
        Assert.Matches(new Regex(@"/DefaultPackage\.version\?t=\d{13}$"), _server.Requests[^1]);

        var update = _box.Await(package.UpdateManifest(request.PackageVersion, true, 60));
        Assert.Equal((OperationStatus.Succeeded, ""), (update.Status, update.Error));
        Assert.Equal(v2.Manifest.Version, package.PackageVersion);

        var changed = v2.Manifest.FindAsset(Language)!;
        // The three binary bundles have the same names in both versions and the query confirms
        // them as built in, which leaves the language bundle as the one file to fetch.
        var downloader = package.CreateDownloader(10, 3, 60);
        Assert.Equal([changed.Name], downloader.FileNames);
        Assert.Equal(changed.Size, downloader.TotalDownloadBytes);
        var reports = new List<(int, int, long, long)>();
        downloader.ProgressCallback = (t, d, tb, b) => reports.Add((t, d, tb, b));
        downloader.Begin();
        Assert.Equal(OperationStatus.Succeeded, _box.Await(downloader).Status);
        // The last report has to show the finished state: 1 of 1 files and the full byte count on
        // both sides.
        Assert.Equal((1, 1, changed.Size, changed.Size), reports[^1]);
        Assert.Equal("two", package.LoadAsset<TextAsset>(Language).GetAssetText());
        Assert.Equal(0, package.CreateDownloader(10, 3, 60).TotalDownloadCount);

        // The saved version is the one a later start uses.
        PackageManager.Reset();
        // The restarted package gets the same list of first-version files from its query, so the
        // text "two" can come only from the manifest and bundle that the first run stored in the
        // sandbox.
        PackageManager.Initialize();
        var restarted = StartHost(v1.Bundles.Keys);
        Assert.Equal(v2.Manifest.Version, restarted.PackageVersion);
        Assert.Equal("two", restarted.LoadAsset<TextAsset>(Language).GetAssetText());
    }

    [Fact]
    public void FilesTheQueryDoesNotConfirmAreFetchedEvenIfTheAppHasThem()
    {
        var v1 = _box.Build(Version("one"), builtin: true, server: true);
        // Confirms no file, although the build has just put all of them into the app folder.
        var query = new TestQuery([]);
        var warnings = new List<string>();
        var package = PackageManager.CreatePackage("DefaultPackage");
        package.Initialize(new HostOptions { BuiltinFileQuery = query, RemoteServices = new TestRemote(PackageUrl) });
        // Three binary bundles and the language bundle: with no confirmation, all four count as
        // missing.
        Assert.Equal(4, package.CreateDownloader(10, 3, 60).TotalDownloadCount);
        var file = v1.Manifest.Files[0];
        // The query is asked by package name, file name and CRC-32, so a built-in file of the same
        // name but other content can be told apart.
        Assert.Contains(("DefaultPackage", file.Name, file.Crc32), query.Asked);

        // A query that fails (a broken built-in list) counts as "not built in": the file is fetched.
        PackageManager.Reset();
        // Initialize takes the log callback, so it must be set here, before the package is
        // created, for the warning to be caught.
        PackageManager.Initialize((level, line) => warnings.Add(line));
        var broken = PackageManager.CreatePackage("DefaultPackage");
        broken.Initialize(new HostOptions { BuiltinFileQuery = new TestQuery([], fail: true), RemoteServices = new TestRemote(PackageUrl) });
        Assert.Equal(4, broken.CreateDownloader(10, 3, 60).TotalDownloadCount);
        // Exactly one matching line is allowed although four files are in question, so the failure
        // may not be reported once per file.
        Assert.Single(warnings, w => w.Contains("built-in file query failed"));
    }

    [Fact]
    public void WithNothingOnTheDeviceTheInitialisationFailsButTheUpdateStillWorks()
    {
        var v1 = _box.Build(Version("one"), builtin: false, server: true);
        var package = PackageManager.CreatePackage("DefaultPackage");
        // A failed initialisation leaves a usable object behind: the version is empty, a load
        // returns a handle with an error, and the same package can still be updated without a
        // second Initialize.
        var init = package.Initialize(new HostOptions { RemoteServices = new TestRemote(PackageUrl) });
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("No manifest", init.Error);
        Assert.Equal("", package.PackageVersion);
        Assert.Contains("no manifest", package.LoadAsset<TextAsset>(Language).Error);

        var request = _box.Await(package.RequestLatestVersion(true, 60));
        Assert.Equal(OperationStatus.Succeeded, _box.Await(package.UpdateManifest(request.PackageVersion, true, 60)).Status);
        // The reason has changed from "no manifest" to "not on the device": the location is now
        // known from the manifest, but its bundle has not been downloaded yet.
        Assert.Contains("not on the device", package.LoadAsset<TextAsset>(Language).Error);
        var downloader = package.CreateDownloader(10, 3, 60);
        downloader.Begin();
        _box.Await(downloader);
        Assert.Equal("one", package.LoadAsset<TextAsset>(Language).GetAssetText());
        Assert.Equal(v1.Manifest.Version, package.PackageVersion);
    }

    [Theory]
    [InlineData(Fault.NotFound, "HTTP 404")]
    [InlineData(Fault.Stall, "within 0.3 s")]
    public void AVersionRequestFailsWithItsReason(Fault fault, string expected)
    {
        _box.Build(Version("one"), builtin: true, server: true);
        // An empty query is enough here, since initialisation needs the built-in manifest and not
        // the bundles.
        var package = StartHost([]);
        _server.FailAlways("DefaultPackage.version", fault);
        // The short limit keeps the stalled case quick, and its value turns up in the expected
        // message as "within 0.3 s".
        var request = _box.Await(package.RequestLatestVersion(true, TimeSpan.FromSeconds(0.3)));
        // A failed request has an empty version, so callers must look at the status before they
        // pass the version on to UpdateManifest.
        Assert.Equal((OperationStatus.Failed, ""), (request.Status, request.PackageVersion));
        Assert.Contains(expected, request.Error);
    }

    [Fact]
    public void TheFallbackAddressAnswersWhenTheMainDoesNot()
    {
        var v1 = _box.Build(Version("one"), builtin: false, server: true);
        // The first address points at a folder that does not exist on the server and the second at
        // the real one, so whatever succeeds below came through the second.
        var package = PackageManager.CreatePackage("DefaultPackage");
        package.Initialize(new HostOptions { RemoteServices = new TestRemote(_server.BaseAddress + "Nowhere", PackageUrl) });
        var request = _box.Await(package.RequestLatestVersion(false, 60));
        Assert.Equal(v1.Manifest.Version, request.PackageVersion);
        Assert.Equal(OperationStatus.Succeeded, _box.Await(package.UpdateManifest(request.PackageVersion, false, 60)).Status);
        var downloader = package.CreateDownloader(4, 1, 60);
        downloader.Begin();
        Assert.Equal(OperationStatus.Succeeded, _box.Await(downloader).Status);
        // Two requests per file: one that fails at the main address and one that the fallback
        // answers.
        Assert.All(v1.Manifest.Files, f => Assert.Equal(2, _server.RequestsFor(f.Name)));
    }

    /// <summary>
    /// Pairs a kind of forgery with a part of the error it must cause. A changed payload and a
    /// foreign key give the same "altered" message, because in both cases the signature does not
    /// match the payload.
    /// </summary>
    public static TheoryData<string, string> ForgedManifests => new()
    {
        { "altered", "altered" },
        { "unsigned", "not signed" },
        { "escaping", "refused" },
        { "other key", "altered" },
        { "bad version", "refused" },
    };

    [Theory]
    [MemberData(nameof(ForgedManifests))]
    public void AManifestThatIsNotSignedAndSafeIsRefused(string forgery, string expected)
    {
        var v1 = _box.Build(Version("one"), builtin: true, server: true);
        var v2 = _box.Build(Version("two"), builtin: false, server: true);
        var path = Path.Combine(_box.ServerPackageFolder, PackageFileNames.ManifestFile("DefaultPackage", v2.Manifest.Version));
        // Splits the server's sealed file into payload and signature, so that each case can change
        // one of them and keep the other.
        SignedManifest.TryRead(File.ReadAllBytes(path), out var payload, out var signature);
        var json = Encoding.UTF8.GetString(payload);
        var changed = v2.Manifest.FindAsset(Language)!.Name;
        string version = v2.Manifest.Version;
        switch (forgery)
        {
            case "altered":
                // The swapped-in bundle name is a valid one from the first version, so the payload
                // stays well formed and only the old signature can give it away.
                File.WriteAllBytes(path, SignedManifest.Envelope(Encoding.UTF8.GetBytes(json.Replace(changed, v1.Manifest.FindAsset(Language)!.Name)), signature));
                break;
            case "unsigned":
                File.WriteAllBytes(path, payload);
                break;
            case "escaping":
                // Sealed again with the sandbox's own key, so the signature holds and the refusal
                // has to come from the check on file names.
                File.WriteAllBytes(path, SignedManifest.Seal(Encoding.UTF8.GetBytes(json.Replace(changed, "../../../../escaped.bundle")), _box.Key));
                break;
            case "other key":
                using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
                    File.WriteAllBytes(path, SignedManifest.Seal(payload, other));
                break;
            case "bad version":
                // The manifest on the server stays intact here; it is the version text asked for
                // that would lead out of the folder.
                version = "../" + version;
                break;
        }

        var package = StartHost(v1.Bundles.Keys);
        var update = _box.Await(package.UpdateManifest(version, true, 60));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(expected, update.Error);
        // A refused update must leave the package on the version it was using.
        Assert.Equal(v1.Manifest.Version, package.PackageVersion);
        Assert.Empty(Directory.GetFiles(_box.Root, "escaped.bundle", SearchOption.AllDirectories));
        // The refused manifest must not be stored either, or a later start could pick it up.
        Assert.False(File.Exists(Path.Combine(package.SandboxFolder, "Manifests", PackageFileNames.ManifestFile("DefaultPackage", v2.Manifest.Version))));
    }

    [Fact]
    public void CleanUpDeletesOnlyTheCachedFilesTheManifestNoLongerLists()
    {
        var v1 = _box.Build(Version("one"), builtin: false, server: true);
        var v2 = _box.Build(Version("two"), builtin: false, server: true);
        var package = PackageManager.CreatePackage("DefaultPackage");
        package.Initialize(new HostOptions { RemoteServices = new TestRemote(PackageUrl) });
        foreach (var version in new[] { v1, v2 })
        {
            _box.Await(package.UpdateManifest(version.Manifest.Version, true, 60));
            var downloader = package.CreateDownloader(10, 3, 60);
            downloader.Begin();
            Assert.Equal(OperationStatus.Succeeded, _box.Await(downloader).Status);
        }
        var cache = Path.Combine(package.SandboxFolder, "CacheFiles");
        // The first version brings four files and the second adds its own language bundle: 4 + 1 =
        // 5. Switching the manifest does not delete the old bundle by itself.
        Assert.Equal(5, Directory.GetFiles(cache).Length);

        Assert.Equal(OperationStatus.Succeeded, _box.Await(package.DeleteUnlistedCacheFiles()).Status);
        DownloadFaultTests.AssertCacheHoldsExactly(package, v2.Manifest.Files);
        Assert.Equal("two", package.LoadAsset<TextAsset>(Language).GetAssetText());
    }

    [Fact]
    public void ClearingTheSandboxDeletesEverythingInItAndForgetsTheCache()
    {
        var v1 = _box.Build(Version("one"), builtin: false, server: true);
        var package = PackageManager.CreatePackage("DefaultPackage");
        package.Initialize(new HostOptions { RemoteServices = new TestRemote(PackageUrl) });
        _box.Await(package.UpdateManifest(v1.Manifest.Version, true, 60));
        var downloader = package.CreateDownloader(10, 3, 60);
        downloader.Begin();
        _box.Await(downloader);
        // A file the package did not write, to show that clearing removes the whole folder and not
        // just known files.
        File.WriteAllText(Path.Combine(package.SandboxFolder, " Finish.txt"), "1|10001");
        Assert.Equal(0, package.CreateDownloader(10, 3, 60).TotalDownloadCount);

        package.ClearSandbox();
        Assert.False(Directory.Exists(package.SandboxFolder));
        // The manifest stays in memory and still lists four files. The count going from 0 to 4
        // shows that the record of cached files was dropped along with the files.
        Assert.Equal(4, package.CreateDownloader(10, 3, 60).TotalDownloadCount);
        // The clearing that follows is a repeat and must not throw.
        Assert.Contains("not on the device", package.LoadAsset<TextAsset>(Language).Error);
        package.ClearSandbox();
    }
}
