/*
 * Tests how PackageCache saves a listing of its cache folder and when a later instance believes
 * it. A new PackageCache on the same package name plays the next start: it has nothing in memory
 * and must use either the saved index or the folder itself. The tests tell the two apart by
 * changing a file's content in place, after which the listing still gives the old size and a fresh
 * look at the folder gives the new one. The last test runs a real download and restart.
 */
namespace Packages.Tests;

/// <summary>The saved listing of the cache folder: trusted while the folder is unchanged, listed again when it is not.</summary>
public sealed class CacheIndexTests : IDisposable
{
    private readonly PackageSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Name and size are what the tests vary, as Holds is asked whether the cache has a file of
    /// that name with that size.
    /// </summary>
    private static ManifestFile Listed(string name, long size) => new(name, size, "00000000", new string('0', 64), []);

    /// <summary>
    /// Writes straight into the folder without telling the cache; a test that wants the cache's
    /// record to follow must call Added itself.
    /// </summary>
    private static void Put(PackageCache cache, string name, string content)
    {
        Directory.CreateDirectory(cache.CacheFolder);
        File.WriteAllText(Path.Combine(cache.CacheFolder, name), content);
    }

    [Fact]
    public void TheListingStandsInForTheFolderUntilAFileEntersOrLeavesIt()
    {
        var first = new PackageCache("DefaultPackage");
        Put(first, "a.bundle", "aaa");
        Put(first, "b.bundle", "bbbbb");
        // Asking for the names lists the folder and also saves the index, which the next line
        // relies on.
        Assert.Equal(["a.bundle", "b.bundle"], first.Names().Order());
        Assert.True(File.Exists(first.IndexPath));

        // A file changed in place leaves the folder as it was: the listing answers, and only opening the file
        // (with its check of size and hashes) finds out.
        File.WriteAllText(Path.Combine(first.CacheFolder, "a.bundle"), "changed in place");
        var second = new PackageCache("DefaultPackage");
        // The file is 16 bytes long by now, so a yes for size 3 can come only from the saved
        // listing.
        Assert.True(second.Holds(Listed("a.bundle", 3)));

        // A file that enters the folder changes it, so the folder is listed again.
        Put(second, "c.bundle", "c");
        var third = new PackageCache("DefaultPackage");
        Assert.Equal(["a.bundle", "b.bundle", "c.bundle"], third.Names().Order());
        Assert.False(third.Holds(Listed("a.bundle", 3)));
        Assert.True(third.Holds(Listed("a.bundle", "changed in place".Length)));

        // So does one that leaves it.
        File.Delete(Path.Combine(third.CacheFolder, "b.bundle"));
        Assert.Equal(["a.bundle", "c.bundle"], new PackageCache("DefaultPackage").Names().Order());
    }

    [Fact]
    public void ADamagedListingIsIgnoredAndTheRecordIsSavedAsItChanges()
    {
        var cache = new PackageCache("DefaultPackage");
        Put(cache, "a.bundle", "aaa");
        Assert.Single(cache.Names());
        Put(cache, "d.bundle", "dddd");
        // Added and SaveIndex bring the saved listing level with the folder after d.bundle entered
        // it. Without them the next instance would list the folder again.
        cache.Added("d.bundle", 4);
        cache.SaveIndex();
        File.WriteAllText(Path.Combine(cache.CacheFolder, "a.bundle"), "changed in place");
        Assert.True(new PackageCache("DefaultPackage").Holds(Listed("d.bundle", 4)));
        // Still the old size, which proves that the saved index answered here and for d.bundle
        // above.
        Assert.True(new PackageCache("DefaultPackage").Holds(Listed("a.bundle", 3)));

        // Positions of the byte to damage; a negative one counts from the end, so -1 is the last
        // byte.
        foreach (int at in new[] { 0, 10, 22, -1 })
        {
            var bytes = File.ReadAllBytes(cache.IndexPath);
            // Flips a single bit and keeps the length, so the damage cannot be noticed by file
            // size.
            bytes[at < 0 ? bytes.Length + at : at] ^= 0x40;
            File.WriteAllBytes(cache.IndexPath + ".damaged", bytes);
            File.Move(cache.IndexPath + ".damaged", cache.IndexPath, overwrite: true);
            // Listed again: the size the folder holds now.
            Assert.True(new PackageCache("DefaultPackage").Holds(Listed("a.bundle", "changed in place".Length)));
            // This cache took its record when a.bundle had 3 bytes. Saving it again gives the next
            // round an index that would answer 3, so the 16 expected there shows that the damaged
            // index was rejected.
            cache.SaveIndex();
        }
    }

    [Fact]
    public void ADownloadLeavesAListingThatTheNextStartUses()
    {
        using var server = FaultServer.Start(_box.Server);
        var build = _box.Build(PackageSandbox.Binary(5, 3000), builtin: true, server: true);
        var package = PackageManager.CreatePackage("DefaultPackage");
        var remote = new TestRemote(server.BaseAddress + "PC/Hotfix");
        // The empty query says that nothing is inside the app, so the five files have to be
        // downloaded although the build also has built-in copies.
        Assert.Equal(OperationStatus.Succeeded, package.Initialize(new HostOptions { BuiltinFileQuery = new TestQuery([]), RemoteServices = remote }).Status);
        Assert.Equal(OperationStatus.Succeeded, _box.Await(package.UpdateManifest(build.Manifest.Version, true, 60)).Status);
        var downloader = package.CreateDownloader(4, 3, 60);
        downloader.Begin();
        Assert.Equal(OperationStatus.Succeeded, _box.Await(downloader).Status);

        // The index save can outlast the downloader, so wait for it before reading the file.
        _box.Host.RunUntil(() => package.Cache.LastIndexSave.IsCompleted, TimeSpan.FromSeconds(10));
        // TryRead gets the folder's present stamp; a null result for an index that cannot be used
        // would fail the comparison with 5.
        Assert.Equal(5, CacheIndex.TryRead(package.Cache.IndexPath, CacheIndex.StampOf(package.Cache.CacheFolder)!.Value)?.Count);
        _box.Restart();
        var restarted = PackageManager.CreatePackage("DefaultPackage");
        Assert.Equal(OperationStatus.Succeeded, restarted.Initialize(new HostOptions { BuiltinFileQuery = new TestQuery([]), RemoteServices = remote }).Status);
        // No manifest update is made after the restart: the saved manifest and the saved listing
        // are enough to find nothing missing.
        Assert.Equal(0, restarted.CreateDownloader(4, 3, 60).TotalDownloadCount);
    }
}
