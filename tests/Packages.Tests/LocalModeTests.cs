/*
 * Covers the two ways to run a package without a network. Offline mode reads a signed manifest and
 * bundles from the app's folder, so its tests build a package first and then damage or remove a
 * piece of it. Editor mode takes a source map instead, makes a simulated manifest from it and
 * reads assets from the source files. PackageManager, Application and EditorSimulation hold static
 * state that these tests change.
 */
using System.Text;
using Engine;

namespace Packages.Tests;

/// <summary>The modes without a server: files inside the app, and the editor's simulated build.</summary>
public sealed class LocalModeTests : IDisposable
{
    private readonly PackageSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void OfflineLoadsTheBuiltinFilesAsBytesOrText()
    {
        // Two locations differ only in the case of one letter and must stay separate assets. The
        // first text starts with a byte order mark, which matters for the checks on Text and
        // Bytes.
        var build = _box.Build(PackageSandbox.Assets(
            ("Assets/App/Config/Language.json", "\uFEFF{\"hello\": \"你好\"}"),
            ("Assets/App/Config/language.json", "lower"),
            ("Assets/App/Dll/Hotfix.dll.bytes", "MZ")), builtin: true, server: false);
        var package = PackageManager.CreatePackage("DefaultPackage");
        Assert.Equal(OperationStatus.Succeeded, package.Initialize(new OfflineOptions()).Status);
        Assert.Equal(build.Manifest.Version, package.PackageVersion);

        var handle = package.LoadAsset<TextAsset>("Assets/App/Config/Language.json");
        Assert.True(handle.IsDone);
        var text = Assert.IsType<TextAsset>(handle.AssetObject);
        // Text drops the byte order mark while Bytes keeps the content exactly as it was packed.
        Assert.Equal("{\"hello\": \"你好\"}", text.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("\uFEFF{\"hello\": \"你好\"}"), text.Bytes);
        Assert.Equal("lower", package.LoadAsset<TextAsset>("Assets/App/Config/language.json").GetAssetText());
        Assert.Equal("MZ"u8.ToArray(), package.LoadAsset<byte[]>("Assets/App/Dll/Hotfix.dll.bytes").AssetObject);

        // Three loads have succeeded and none was released: the language handle, the lower-case
        // one and the DLL.
        Assert.Equal(3, package.LiveHandles);
        handle.Release();
        // A repeated release must not count twice: the number of live handles goes from 3 to 2,
        // not to 1.
        handle.Release();
        Assert.Null(handle.AssetObject);
        Assert.Equal(2, package.LiveHandles);
    }

    [Fact]
    public void AMissingAssetGivesAHandleWithoutAssetAndAReason()
    {
        _box.Build(PackageSandbox.Assets(("Assets/App/A.txt", "a")), builtin: true, server: false);
        var package = PackageManager.CreatePackage("DefaultPackage");
        package.Initialize(new OfflineOptions());

        // A failed load does not throw. It gives a handle that is already done, so callers have to
        // check Status or AssetObject.
        var missing = package.LoadAsset<TextAsset>("Assets/App/B.txt");
        Assert.True(missing.IsDone);
        Assert.Null(missing.AssetObject);
        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Contains("no asset at Assets/App/B.txt", missing.Error);

        // The asset exists this time, so the error has to be about the requested type and not
        // about the location.
        var wrongType = package.LoadAsset<Uri>("Assets/App/A.txt");
        Assert.Null(wrongType.AssetObject);
        Assert.Contains("cannot be read as a Uri", wrongType.Error);
    }

    [Fact]
    public void AnAlteredBuiltinManifestFailsTheInitialisation()
    {
        var build = _box.Build(PackageSandbox.Assets(("Assets/App/A.txt", "a")), builtin: true, server: false);
        var path = Path.Combine(PackageManager.BuiltinRoot, "DefaultPackage", PackageFileNames.ManifestFile("DefaultPackage", build.Manifest.Version));
        SignedManifest.TryRead(File.ReadAllBytes(path), out var payload, out var signature);
        // Puts a 1 in front of the digits of each size, so 57 would become 157. The JSON stays
        // valid, which leaves the signature as the thing that must catch the change.
        var text = Encoding.UTF8.GetString(payload).Replace("\"size\":", "\"size\":1");
        // Wraps the changed payload with the signature made for the old one.
        File.WriteAllBytes(path, SignedManifest.Envelope(Encoding.UTF8.GetBytes(text), signature));

        var op = PackageManager.CreatePackage("DefaultPackage").Initialize(new OfflineOptions());
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("altered", op.Error);
    }

    [Fact]
    public void WithoutTheKeyInTheAppNoManifestIsTrusted()
    {
        _box.Build(PackageSandbox.Assets(("Assets/App/A.txt", "a")), builtin: true, server: false);
        // The manifest itself stays correctly signed. Without the public key among the app's
        // resources it cannot be verified, and initialisation must then fail instead of going on
        // unverified.
        File.Delete(Path.Combine(_box.Resources, PackageManager.ManifestKeyResource));
        var op = PackageManager.CreatePackage("DefaultPackage").Initialize(new OfflineOptions());
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("no manifest key", op.Error);
    }

    [Fact]
    public void TheSimulatedBuildExistsOnlyInTheEditor()
    {
        // Set explicitly, as the flag is process-wide and its value decides whether SimulateBuild
        // runs or throws.
        Application.IsEditor = false;
        var e = Assert.Throws<InvalidOperationException>(() => EditorSimulation.SimulateBuild(nameof(StandardBuildPipeline.FolderBundles), "DefaultPackage"));
        Assert.Contains("editor", e.Message);
    }

    [Fact]
    public void TheEditorServesAssetsStraightFromTheirSources()
    {
        var assets = Directory.CreateDirectory(Path.Combine(_box.Root, "Game", "Assets", "App", "Config")).FullName;
        File.WriteAllText(Path.Combine(assets, "Language.json"), "{\"hello\": \"你好\"}");
        var dll = Path.Combine(_box.Root, "Hotfix.dll");
        File.WriteAllText(dll, "MZ");
        var map = new EditorSourceMap();
        // Locations begin with the name of the asset folder itself:
        // Game/Assets/App/Config/Language.json under the sandbox root becomes
        // Assets/App/Config/Language.json.
        map.Packages["DefaultPackage"] = new EditorSourceMap.Package { AssetFolders = { Path.Combine(_box.Root, "Game", "Assets") } };
        // Maps a single location to a file outside the asset folders, as a compiled DLL would be.
        map.Packages["DefaultPackage"].Files["Assets/App/Dll/Hotfix.dll.bytes"] = dll;
        var mapPath = Path.Combine(_box.Root, EditorSourceMap.DefaultFileName);
        File.WriteAllText(mapPath, map.ToJson());
        // The path is static, so the old value is kept and put back in the finally block even when
        // an assertion fails.
        var previous = EditorSimulation.SourceMapPath;
        EditorSimulation.SourceMapPath = mapPath;
        Application.IsEditor = true;
        try
        {
            // An unknown pipeline name is rejected even in the editor.
            Assert.Throws<ArgumentException>(() => EditorSimulation.SimulateBuild("NoSuchPipeline", "DefaultPackage"));
            var simulated = EditorSimulation.SimulateBuild(nameof(StandardBuildPipeline.FolderBundles), "DefaultPackage");
            var package = PackageManager.CreatePackage("DefaultPackage");
            Assert.Equal(OperationStatus.Succeeded, package.Initialize(new EditorSimulationOptions { SimulatedManifestPath = simulated }).Status);
            Assert.Equal(EditorSimulation.SimulatedVersion, package.PackageVersion);

            // An edit to the source shows at the next load.
            File.WriteAllText(Path.Combine(assets, "Language.json"), "{\"hello\": \"hi\"}");
            Assert.Equal("{\"hello\": \"hi\"}", package.LoadAsset<TextAsset>("Assets/App/Config/Language.json").GetAssetText());
            Assert.Equal("MZ", package.LoadAsset<TextAsset>("Assets/App/Dll/Hotfix.dll.bytes").GetAssetText());
            // Assets come straight from their sources, so there is nothing to download in this
            // mode.
            Assert.Equal(0, package.CreateDownloader(10, 3, 60).TotalDownloadCount);
        }
        finally
        {
            EditorSimulation.SourceMapPath = previous;
        }
    }
}
