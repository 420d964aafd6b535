/*
 * Runs the resource manager end to end against packages that PackageRig really builds into a
 * temporary folder. A test usually builds the sample, sets the play mode or server in the shared
 * settings, runs Init through the rig and then loads by location. Results are read from the
 * finished task, from ResLoaders, which keeps the recorded handles by location, and from the
 * package's LiveHandles count. The manager, the package manager, the settings and the log belong
 * to the whole process, so settings must be in place before Init, and the class stays in the
 * default collection, where tests run one at a time.
 */
using Engine;
using Launcher;
using Packages;
using PackTool;

namespace Launcher.Tests.Assets;

public sealed class AotResManagerTests : IDisposable
{
    private const string Language = "Assets/App/Config/Language.json";

    /// <summary>
    /// xUnit makes a new instance of the class for every test, so a test starts with its own rig
    /// and its folder is deleted afterwards.
    /// </summary>
    private readonly PackageRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Two keys differ only in the case of one letter, which checks that locations are compared
    /// exactly. Common is the location the manager serves without recording it.
    /// </summary>
    private static readonly Dictionary<string, string> s_sample = new()
    {
        [Language] = "{\"hello\": \"你好\"}",
        ["Assets/App/Config/language.json"] = "lower case",
        ["Assets/App/Dll/Hotfix.dll.bytes"] = "MZ",
        ["Common"] = "shared",
    };

    /// <summary>
    /// Looked up on every access, because the package does not exist until Init has created it.
    /// </summary>
    private static AssetPackage Package => PackageManager.GetPackage("DefaultPackage");

    [Fact]
    public void OfflineInitLogsTheVersionAndTheDefaultPackageServesAssets()
    {
        var build = _rig.Build(s_sample);
        _rig.Run(AotResManager.Instance.Init());

        Assert.Contains(Log.Latest(), l => l.Level == LogLevel.Info && l.Text == "Init resource package version : " + build.Manifest.Version);
        Assert.Same(Package, PackageManager.DefaultPackage);
        var text = _rig.Await(AotResManager.Instance.LoadAsset<TextAsset>(Language));
        Assert.Equal("{\"hello\": \"你好\"}", text!.Text);
        Assert.Equal("MZ"u8.ToArray(), _rig.Await(AotResManager.Instance.LoadAsset<TextAsset>("Assets/App/Dll/Hotfix.dll.bytes"))!.Bytes);
    }

    [Fact]
    public void CommonIsNeverRecordedAndCaseDistinctLocationsAreTwoKeys()
    {
        _rig.Build(s_sample);
        var manager = AotResManager.Instance;
        _rig.Run(manager.Init());

        // Loading Common twice succeeds because nothing is recorded for it; a recorded location
        // refuses its second load.
        Assert.Equal("shared", _rig.Await(manager.LoadAsset<TextAsset>("Common"))!.Text);
        Assert.Equal("shared", _rig.Await(manager.LoadAsset<TextAsset>("Common"))!.Text);
        Assert.Equal("{\"hello\": \"你好\"}", _rig.Await(manager.LoadAsset<TextAsset>(Language))!.Text);
        Assert.Equal("lower case", _rig.Await(manager.LoadAsset<TextAsset>("Assets/App/Config/language.json"))!.Text);
        Assert.Equal([Language, "Assets/App/Config/language.json"], Recorded(manager));

        // Four loads hold four handles: two for Common and one for each spelling of the language
        // path.
        Assert.Equal(4, Package.LiveHandles);
        manager.UnLoadAllAssetBundle();
        Assert.Empty(Recorded(manager));
        // Unloading releases the recorded handles only: 4 - 2 = 2, and the two for Common stay
        // live. The second unload finds nothing recorded and leaves the count at 2.
        Assert.Equal(2, Package.LiveHandles);
        manager.UnLoadAllAssetBundle();
        Assert.Equal(2, Package.LiveHandles);

        // After the release every location can be loaded and recorded again.
        Assert.NotNull(_rig.Await(manager.LoadAsset<TextAsset>(Language)));
        Assert.Equal([Language], Recorded(manager));
    }

    [Fact]
    public void ASecondLoadOfARecordedLocationFailsAndKeepsTheFirstHandle()
    {
        _rig.Build(s_sample);
        var manager = AotResManager.Instance;
        _rig.Run(manager.Init());
        _rig.Await(manager.LoadAsset<TextAsset>(Language));
        var first = manager.ResLoaders[Language];

        var again = _rig.Run(manager.LoadAsset<TextAsset>(Language));
        // The load fails inside its task, whose Exception is an AggregateException, so the cause
        // is its InnerException.
        Assert.IsType<ArgumentException>(again.Exception!.InnerException);
        Assert.Same(first, manager.ResLoaders[Language]);
        Assert.False(first.IsReleased);
        // The refused second handle was released: the package counts only the one that is held.
        Assert.Equal(1, Package.LiveHandles);
    }

    [Fact]
    public void AnAssetOfAnotherTypeRaisesTheInvalidCastErrorWithItsHandleRecorded()
    {
        _rig.Build(s_sample);
        var manager = AotResManager.Instance;
        _rig.Run(manager.Init());
        // One type from outside the engine and one engine type. The handle is recorded before the
        // cast fails, so each round ends with an unload; without it the second load would stop at
        // the duplicate key instead of at the cast.
        foreach (var load in new Func<Task>[] { () => manager.LoadAsset<Uri>(Language), () => manager.LoadAsset<SceneObject>(Language) })
        {
            var task = _rig.Run(load());
            Assert.IsType<InvalidCastException>(task.Exception!.InnerException);
            Assert.Equal([Language], Recorded(manager));
            Assert.Equal(1, Package.LiveHandles);
            manager.UnLoadAllAssetBundle();
        }
        // Wrong type or not, a location without an asset still gives nothing.
        Assert.Null(_rig.Await(manager.LoadAsset<Uri>("Assets/App/Nothing.txt")));
    }

    [Fact]
    public void AMissingAssetIsRecordedAndGivesNothing()
    {
        _rig.Build(s_sample);
        var manager = AotResManager.Instance;
        _rig.Run(manager.Init());
        // A location the package lacks gives null without an error, yet it takes a key in
        // ResLoaders like a found one.
        Assert.Null(_rig.Await(manager.LoadAsset<TextAsset>("Assets/App/Nothing.txt")));
        Assert.Equal(["Assets/App/Nothing.txt"], Recorded(manager));
    }

    [Fact]
    public void LoadingBeforeInitFailsAndRecordsNothing()
    {
        var load = _rig.Run(AotResManager.Instance.LoadAsset<TextAsset>(Language));
        Assert.IsType<InvalidOperationException>(load.Exception!.InnerException);
        Assert.Empty(Recorded(AotResManager.Instance));
    }

    [Fact]
    public void AFailedInitialisationIsOnlyAWarningOfItsErrorText()
    {
        // Nothing was built, so the resources hold no package. Init turns that failure into a
        // warning and its task still succeeds, which means a caller cannot tell from the task
        // alone that the package is not ready.
        var init = _rig.Run(AotResManager.Instance.Init());
        Assert.True(init.IsCompletedSuccessfully);
        var warning = Assert.Single(Log.Latest(), l => l.Level == LogLevel.Warning);
        Assert.StartsWith("The app holds no files of the package DefaultPackage", warning.Text);
        Assert.DoesNotContain(Log.Latest(), l => l.Text.StartsWith("Init resource package version"));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void AnUnknownPlayModeCreatesTheDefaultPackageAndFails(int mode)
    {
        // The cast accepts numbers outside the named modes. The package is created and made the
        // default before the mode is rejected, so it exists afterwards with an empty version.
        AppSettings.AppConfig.EPlayMode = (PlayMode)mode;
        var init = _rig.Run(AotResManager.Instance.Init());
        Assert.IsType<InvalidOperationException>(init.Exception!.InnerException);
        Assert.Same(Package, PackageManager.DefaultPackage);
        Assert.Equal("", Package.PackageVersion);
    }

    [Fact]
    public void EditorSimulationOutsideTheEditorFailsInit()
    {
        // The rig sets IsEditor to false, which is the condition this mode fails on.
        AppSettings.AppConfig.EPlayMode = PlayMode.EditorSimulate;
        var init = _rig.Run(AotResManager.Instance.Init());
        Assert.Contains("editor", init.Exception!.InnerException!.Message);
        Assert.NotNull(PackageManager.TryGetPackage("DefaultPackage"));
    }

    [Fact]
    public void ASecondInitFailsAtThePackageAndDisposeStartsAFreshManager()
    {
        _rig.Build(s_sample);
        var manager = AotResManager.Instance;
        _rig.Run(manager.Init());
        Assert.Contains("exists already", _rig.Run(manager.Init()).Exception!.InnerException!.Message);

        _rig.Await(manager.LoadAsset<TextAsset>(Language));
        manager.Dispose();
        // Dispose releases the recorded handle and gives up the instance, so the next read of
        // Instance creates another. That one has not been through Init, so its load fails although
        // the package still exists.
        Assert.Equal(0, Package.LiveHandles);
        Assert.NotSame(manager, AotResManager.Instance);
        Assert.IsType<InvalidOperationException>(_rig.Run(AotResManager.Instance.LoadAsset<TextAsset>(Language)).Exception!.InnerException);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "http://res.example:8080/Android/Hotfix")]
    [InlineData(RuntimePlatform.IPhone, "http://res.example:8080/IPhone/Hotfix")]
    [InlineData(RuntimePlatform.WebGL, "http://res.example:8080/WebGL/Hotfix")]
    [InlineData(RuntimePlatform.Other, "http://res.example:8080/PC/Hotfix")]
    public void TheHostServerIsTheResourceServerPlusThePlatformFolder(RuntimePlatform platform, string expected)
    {
        Application.Platform = platform;
        // The setting ends in a slash, and the platform folder and Hotfix are appended to it.
        // Other maps to the folder PC.
        AppSettings.AppConfig.SvrResIp = "http://res.example:8080/";
        Assert.Equal(expected, AotResManager.Instance.GetHostServerURL());
    }

    [Theory]
    [InlineData(PlayMode.Host)]
    [InlineData(PlayMode.Web)]
    public void HostPlayUsesTheBuiltinListAndTheServerOfThePlatform(PlayMode mode)
    {
        var server = Path.Combine(_rig.Root, "server");
        // One build fills both the app and the server tree, so the two carry the same version and
        // files.
        var build = _rig.Build(s_sample, server);
        using var http = StartServer(server);
        AppSettings.AppConfig.EPlayMode = mode;
        AppSettings.AppConfig.SvrResIp = http.BaseAddress.ToString();
        GameQueryServices.CompareFileCRC = true;

        _rig.Run(AotResManager.Instance.Init());
        Assert.Contains(Log.Latest(), l => l.Text == "Init resource package version : " + build.Manifest.Version);
        // The CRC texts in the built-in list are the ones the package manager asks with: nothing to fetch.
        Assert.Equal(0, Package.CreateDownloader(10, 3, 60).TotalDownloadCount);
        var request = Package.RequestLatestVersion(true, 60);
        // The request is polled rather than awaited, so the host keeps stepping frames until it
        // reports that it is done.
        _rig.Host.RunUntil(() => request.IsDone);
        Assert.Equal((OperationStatus.Succeeded, build.Manifest.Version), (request.Status, request.PackageVersion));
    }

    // Started and stopped off the test thread, which carries the engine's main-thread context.
    private static StaticServerHandle StartServer(string root) =>
        new(Task.Run(() => StaticServer.StartAsync(root, 0, _ => { })).GetAwaiter().GetResult());

    /// <summary>
    /// Lets a plain using statement stop the server, whose own disposal is asynchronous. Task.Run
    /// keeps the continuations off the engine's context; they could otherwise be queued to the very
    /// thread that is blocked waiting for them.
    /// </summary>
    private sealed class StaticServerHandle(StaticServer server) : IDisposable
    {
        public Uri BaseAddress => server.BaseAddress;

        public void Dispose() => Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The callers compare with a list, so the order counts: they expect the keys in the order of
    /// loading.
    /// </summary>
    private static string[] Recorded(AotResManager manager) => manager.ResLoaders.Keys.ToArray();
}
