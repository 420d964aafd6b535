/*
 * Exercises the pack tool from command-line options to the files it writes, and the small static
 * server that hands them out. Options go through BuildOptions.Parse into PackageBuild.Run, which
 * packs assets into bundles, signs the manifest and fills a Hotfix folder per platform along with
 * the copy for the app. Tests then read the output back or run the build again and compare. All of
 * this happens in a temp folder that belongs to one test, apart from the test that needs a second
 * file system.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using PackTool;

namespace Packages.Tests;

// Touches no process state: runs beside the engine's tests.
[Collection(nameof(PackToolTests))]
public sealed class PackToolTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("packtool-test-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Lays out two assets in two folders and a dot file that the build must leave out. Calling it
    /// again rewrites the same content, so a test may use it more than once.
    /// </summary>
    private string Assets()
    {
        var assets = Path.Combine(_root, "Game", "Assets");
        Directory.CreateDirectory(Path.Combine(assets, "App", "Config"));
        File.WriteAllText(Path.Combine(assets, "App", "Config", "Language.json"), "{\"hello\": \"你好\"}");
        File.WriteAllText(Path.Combine(assets, "App", "Config", ".hidden"), "not an asset");
        Directory.CreateDirectory(Path.Combine(assets, "App", "Ui"));
        File.WriteAllText(Path.Combine(assets, "App", "Ui", "Panel.json"), "{}");
        return assets;
    }

    /// <summary>
    /// The environment look-up always answers null, so a signing key set on the developer's machine
    /// cannot change a result.
    /// </summary>
    private BuildOptions Parse(params string[] args) => BuildOptions.Parse(args, _ => null);

    /// <summary>
    /// Maps relative path to content hash. Two snapshots are equal when the same files hold the
    /// same bytes; timestamps play no part.
    /// </summary>
    private Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void BuildWritesTheServerTreeAndTheBuiltinCopyAndRepeatsItExactly()
    {
        var apk = Path.Combine(_root, "zq.apk");
        File.WriteAllText(apk, "installer");
        var dll = Path.Combine(_root, "Hotfix.dll");
        File.WriteAllText(dll, "MZ");
        // The leading "build" stands for the tool's command and is cut off with args[1..] before
        // parsing.
        var args = new[]
        {
            "build", "--assets", Assets(), "--file", "Assets/App/Dll/Hotfix.dll.bytes=" + dll,
            "--server-out", Path.Combine(_root, "out", "server"), "--builtin-out", Path.Combine(_root, "out", "Resources"),
            "--client-version", "3", "--apk", apk, "--key", Path.Combine(_root, "keys", "dev.pem"), "--create-key",
            "--public-key-out", Path.Combine(_root, "out", "Resources", "ManifestKey.pem"),
        };
        var result = PackageBuild.Run(Parse(args[1..]));
        var first = Snapshot(Path.Combine(_root, "out"));
        // With --create-key still given, the second run has to reuse the existing key and the
        // stored signature. A new key or a fresh signature would change ManifestKey.pem or the
        // manifests, and the snapshots would differ.
        PackageBuild.Run(Parse(args[1..]));
        Assert.Equal(first, Snapshot(Path.Combine(_root, "out")));

        var m = result.Manifest;
        // The dot file is missing from the list, and the DLL appears under the location given with
        // --file and not under its path on disk.
        Assert.Equal(["Assets/App/Config/Language.json", "Assets/App/Dll/Hotfix.dll.bytes", "Assets/App/Ui/Panel.json"],
            m.Files.SelectMany(f => f.Assets).Order(StringComparer.Ordinal));
        // A bundle is named after the hash of its content, so changed content always gets a new
        // name.
        Assert.All(m.Files, f => Assert.Equal(f.Sha256 + ".bundle", f.Name));
        var server = Path.Combine(_root, "out", "server");
        Assert.Equal("3", File.ReadAllText(Path.Combine(server, "Android", "Hotfix", "ver.txt")));
        Assert.Equal("installer", File.ReadAllText(Path.Combine(server, "Android", "Apk", "zq.apk")));
        foreach (var platform in BuildOptions.AllPlatforms)
        {
            var folder = Path.Combine(server, platform, "Hotfix");
            // The version file holds the bare version text, which in turn gives the name of the
            // manifest to fetch.
            Assert.Equal(m.Version, File.ReadAllText(Path.Combine(folder, "DefaultPackage.version")));
            Assert.True(File.Exists(Path.Combine(folder, $"DefaultPackage_{m.Version}.manifest")));
            Assert.All(m.Files, f => Assert.Equal(f.Size, new FileInfo(Path.Combine(folder, f.Name)).Length));
        }

        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(_root, "out", "Resources", PackageBuild.BuiltinListFile)));
        // Reads the list by its exact property names, including the spelling BuildinFiles;
        // renaming one in the writer breaks its readers.
        var entries = list.RootElement.GetProperty("BuildinFiles").EnumerateArray()
            .Select(e => (e.GetProperty("PackageName").GetString(), e.GetProperty("FileName").GetString(), e.GetProperty("FileCRC32").GetString())).ToList();
        // The list has one entry per bundle, in the manifest's order.
        Assert.Equal(m.Files.Select(f => ((string?)"DefaultPackage", (string?)f.Name, (string?)f.Crc32)), entries);

        using var publicKey = SignedManifest.PublicKeyFromPem(File.ReadAllText(Path.Combine(_root, "out", "Resources", "ManifestKey.pem")));
        // Opens the server's manifest with the exported public key, which shows that the two
        // outputs of the build belong together.
        Assert.Equal(m.ToPayload(), SignedManifest.Open(File.ReadAllBytes(Path.Combine(server, "PC", "Hotfix", $"DefaultPackage_{m.Version}.manifest")), publicKey));
        // The private key file may be read and written by its owner alone. Unix file modes are not
        // supported on Windows, so the check is left out there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_root, "keys", "dev.pem")));
    }

    [Fact]
    public void AChangedAssetGivesANewVersionAndTheAppShipsOnlyTheNewFiles()
    {
        var assets = Assets();
        var key = Path.Combine(_root, "dev.pem");
        var args = new[] { "--assets", assets, "--server-out", Path.Combine(_root, "server"), "--builtin-out", Path.Combine(_root, "res"), "--key", key, "--create-key" };
        var first = PackageBuild.Run(Parse(args));
        // Changes one asset and leaves the other alone, so the second build has one new bundle and
        // one it already knows.
        File.WriteAllText(Path.Combine(assets, "App", "Ui", "Panel.json"), "{\"changed\": true}");
        var second = PackageBuild.Run(Parse(args));

        Assert.NotEqual(first.Manifest.Version, second.Manifest.Version);
        var builtin = Directory.GetFiles(Path.Combine(_root, "res", PackageManager.BuiltinRootFolderName, "DefaultPackage")).Select(Path.GetFileName);
        // The app's folder must hold exactly the second build's bundles, its version file and its
        // manifest; what the first build left there is gone.
        Assert.Equal(second.Bundles.Keys.Append("DefaultPackage.version").Append($"DefaultPackage_{second.Manifest.Version}.manifest").Order(), builtin.Order());
        // The server keeps the older version's files for clients that are still on it.
        Assert.True(File.Exists(Path.Combine(_root, "server", "PC", "Hotfix", $"DefaultPackage_{first.Manifest.Version}.manifest")));
    }

    [Fact]
    public void BundlesLargerThanTheBufferStreamToOneCopyThatTheServerFoldersLink()
    {
        var assets = Path.Combine(_root, "Big", "Assets");
        Directory.CreateDirectory(Path.Combine(assets, "Data"));
        // The extra 123 bytes keep the size off a round number, so the last piece read is a
        // partial one. The fixed seed gives the same content in every run.
        var big = new byte[5 * 1024 * 1024 + 123];
        new Random(3).NextBytes(big);
        File.WriteAllBytes(Path.Combine(assets, "Data", "big.bytes"), big);
        File.WriteAllText(Path.Combine(assets, "Data", "small.txt"), "small");
        var resources = Path.Combine(_root, "Resources");
        var args = new[] { "--assets", assets, "--server-out", Path.Combine(_root, "server"), "--builtin-out", resources, "--key", Path.Combine(_root, "k.pem"), "--create-key" };
        var result = PackageBuild.Run(Parse(args));
        // Both files lie in the same folder and therefore end up in one bundle.
        var file = Assert.Single(result.Manifest.Files);
        // The order matters further on: the platform folders come first and the app's folder last,
        // and the checks on shared copies pick them by position.
        var folders = BuildOptions.AllPlatforms.Select(p => Path.Combine(_root, "server", p, "Hotfix"))
            .Append(Path.Combine(resources, PackageManager.BuiltinRootFolderName, "DefaultPackage")).ToList();
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, file.Name);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(file.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
            Assert.Equal(file.Crc32, FileChecksums.Crc32Text(bytes));
            Assert.Equal(big, BundleArchive.ReadAsset(path, "Assets/Data/big.bytes"));
            Assert.Equal("small"u8.ToArray(), BundleArchive.ReadAsset(path, "Assets/Data/small.txt"));
            // No temporary file may be left next to the finished output.
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        // Limited to Linux because Inode relies on the options of that system's stat command.
        if (OperatingSystem.IsLinux())
        {
            // The server's folders share one copy; the app's is its own, so a change to it never reaches the server.
            Assert.Single(folders.SkipLast(1).Select(f => Inode(Path.Combine(f, file.Name))).Distinct());
            Assert.NotEqual(Inode(Path.Combine(folders[0], file.Name)), Inode(Path.Combine(folders[^1], file.Name)));
        }

        // A damaged output of the same name is replaced, not written through the links the other folders hold.
        var damaged = Path.Combine(folders[1], file.Name);
        // Deleting first removes this folder's link alone. Writing straight into the path would
        // change the content that the other platform folders share.
        File.Delete(damaged);
        File.WriteAllText(damaged, "damaged");
        var before = Snapshot(Path.Combine(_root, "server"));
        PackageBuild.Run(Parse(args));
        Assert.Equal(File.ReadAllBytes(Path.Combine(folders[0], file.Name)), File.ReadAllBytes(damaged));
        // The damaged file is left out on both sides, since it is meant to change; everything else
        // on the server must stay as it was. The filter names IPhone, so it holds as long as that
        // platform is second in AllPlatforms.
        Assert.Equal(before.Where(kv => !kv.Key.Contains(Path.Combine("IPhone", "Hotfix", file.Name))), Snapshot(Path.Combine(_root, "server")).Where(kv => !kv.Key.Contains(Path.Combine("IPhone", "Hotfix", file.Name))));
    }

    [Fact]
    public void AFolderOnAnotherFileSystemGetsACopyWhereNoLinkCanReach()
    {
        // /dev/shm is another file system than the temp folder where there is one; a link cannot cross it.
        var other = Directory.Exists("/dev/shm") ? Directory.CreateTempSubdirectory("packtool-test-").FullName : _root;
        // Without /dev/shm both paths lie under the test's own folder. A link may then succeed,
        // and the checks below hold either way.
        var shm = Directory.Exists("/dev/shm") ? Directory.CreateDirectory(Path.Combine("/dev/shm", "packtool-test-" + Guid.NewGuid().ToString("N"))).FullName : Path.Combine(_root, "other");
        try
        {
            var source = Path.Combine(other, "x.bundle");
            File.WriteAllText(source, "content");
            var target = Path.Combine(shm, "x.bundle");
            Directory.CreateDirectory(shm);
            // Asks for a link although none can cross file systems, so the method has to fall back
            // to a copy. The 7 is the length of "content" in bytes.
            OutputFiles.Replicate(source, target, 7, link: true);
            Assert.Equal("content", File.ReadAllText(target));
            Assert.Empty(Directory.GetFiles(shm, "*.tmp"));
        }
        finally
        {
            // These folders can lie outside the test's own root, where Dispose would not reach
            // them.
            Directory.Delete(shm, recursive: true);
            if (other != _root) Directory.Delete(other, recursive: true);
        }
    }

    /// <summary>
    /// Gives the inode number as text. Within one file system, two paths with the same number are
    /// links to one file.
    /// </summary>
    private static string Inode(string path)
    {
        using var stat = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%i", path]) { RedirectStandardOutput = true })!;
        // Reads to the end before waiting, since a process blocked on a full pipe would never
        // exit.
        var text = stat.StandardOutput.ReadToEnd().Trim();
        stat.WaitForExit();
        return text;
    }

    /// <summary>
    /// These are all found while parsing, before any file is touched, so the paths in the rows need
    /// not exist.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--assets" }, "needs a value")]
    [InlineData(new[] { "--bogus" }, "Unknown option")]
    [InlineData(new[] { "--server-out", "x" }, "at least one")]
    [InlineData(new[] { "--assets", "a", "--file", "nolocation" }, "LOCATION=PATH")]
    [InlineData(new[] { "--assets", "a", "--create-key" }, "needs --key")]
    [InlineData(new[] { "--assets", "a", "--platform", "Mars" }, "Unknown platform")]
    public void BadOptionsSayWhatIsWrong(string[] args, string expected) =>
        Assert.Contains(expected, Assert.Throws<ArgumentException>(() => Parse(args)).Message);

    [Fact]
    public void WithoutAKeyNothingIsSigned()
    {
        var options = Parse("--assets", Assets(), "--server-out", Path.Combine(_root, "server"));
        // A missing key passes the parser and is refused when the build runs. The message names
        // the environment variable so that the user learns of the other way to supply it.
        Assert.Contains(BuildOptions.KeyEnvironmentVariable, Assert.Throws<InvalidOperationException>(() => PackageBuild.Run(options)).Message);
        // Without --create-key, a key path that does not exist is an error; the build must not
        // quietly make a new key.
        Assert.Throws<FileNotFoundException>(() => PackageBuild.Run(Parse("--assets", Assets(), "--key", Path.Combine(_root, "missing.pem"))));
        // The refusal comes before any output is written, so no unsigned tree is left behind.
        Assert.False(Directory.Exists(Path.Combine(_root, "server")));

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Supplies the private key as PEM text through the look-up, with no key file involved.
        var fromEnvironment = BuildOptions.Parse(["--assets", Assets()], name => name == BuildOptions.KeyEnvironmentVariable ? key.ExportPkcs8PrivateKeyPem() : null);
        // With no output folder given, the signed manifest is still returned in the result.
        Assert.NotNull(PackageBuild.Run(fromEnvironment).SignedManifest);
    }

    [Fact]
    public async Task ServeGivesFilesOnlyWithTheirTypesAndLogsEachRequest()
    {
        var root = Path.Combine(_root, "tree");
        Directory.CreateDirectory(Path.Combine(root, "Android", "Hotfix"));
        File.WriteAllText(Path.Combine(root, "Android", "Hotfix", "ver.txt"), "1");
        File.WriteAllText(Path.Combine(root, "Android", "Hotfix", "DefaultPackage_v1.manifest"), "{}");
        File.WriteAllBytes(Path.Combine(root, "Android", "Hotfix", "x.bundle"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(root, "Android", "Hotfix", ".secret"), "hidden");
        // Lies next to the served root. Three levels up from Android/Hotfix lead here: Android,
        // tree, then the test folder.
        File.WriteAllText(Path.Combine(_root, "outside.txt"), "outside");
        var lines = new List<string>();
        // Port 0 lets the system pick a free one, which is then read from BaseAddress. The
        // callback can run on server threads, hence the lock around the list.
        await using var server = await StaticServer.StartAsync(root, 0, line => { lock (lines) lines.Add(line); });
        // The server must listen on the loopback address, out of reach of other machines.
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        using var client = new HttpClient { BaseAddress = server.BaseAddress };

        async Task<(HttpStatusCode, string?)> Get(string path)
        {
            using var r = await client.GetAsync(path);
            return (r.StatusCode, r.Content.Headers.ContentType?.MediaType);
        }

        Assert.Equal((HttpStatusCode.OK, "text/plain"), await Get("Android/Hotfix/ver.txt?t=1700000000000"));
        Assert.Equal((HttpStatusCode.OK, "application/json"), await Get("Android/Hotfix/DefaultPackage_v1.manifest"));
        Assert.Equal((HttpStatusCode.OK, "application/octet-stream"), await Get("Android/Hotfix/x.bundle"));
        // A folder gives 404 and no listing, and a dot file is answered as if it did not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await Get("Android/Hotfix/")).Item1);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("Android/Hotfix/.secret")).Item1);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("Android/Hotfix/%2e%2e/%2e%2e/%2e%2e/outside.txt")).Item1);
        // Here the slashes are encoded as well, so the client sends the dots on and the server
        // itself has to refuse the path.
        Assert.Equal(HttpStatusCode.NotFound, (await Get("Android/Hotfix/..%2f..%2f..%2foutside.txt")).Item1);
        lock (lines)
        {
            // Seven requests were made, and the four that ended in 404 are logged like the rest.
            // The first line keeps the query string and counts 1 byte, the length of the content
            // "1".
            Assert.Equal(7, lines.Count);
            Assert.StartsWith("GET /Android/Hotfix/ver.txt?t=1700000000000 200 1 bytes", lines[0]);
        }
    }
}
