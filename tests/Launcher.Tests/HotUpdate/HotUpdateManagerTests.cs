/*
 * Compiles small FrameWork and Hotfix assemblies, puts them into the offline package and checks
 * how HotUpdateManager loads them and calls Launch.Start. The order under test is supplementary
 * metadata for the names in AotDll, then FrameWork, then Hotfix, then one loaded line, then the
 * entry. Results are read from the log, from the manager's two assembly fields and from the task's
 * exception. Assets have to be put before the first LoadDll, because that call builds the package
 * and later additions are refused.
 */
using System.Reflection;
using Engine;
using HotUpdateFixtures;
using Launcher;

namespace Launcher.Tests.HotUpdate;

public class HotUpdateManagerTests : PackageScene
{
    /// <summary>
    /// Hotfix raises this counter, so a logged count proves that its reference was bound to the
    /// FrameWork assembly loaded before it.
    /// </summary>
    private const string FrameWorkSource = """
        namespace Game;
        public static class Counter
        {
            public static int Calls;
        }
        """;

    // Reads the launcher's published configuration, so the line proves both share one copy of its types.
    private const string HotfixSource = """
        public static class Launch
        {
            public static void Start()
            {
                Game.Counter.Calls++;
                Engine.Log.Info($"Start ran {Game.Counter.Calls} with app version {Launcher.AppSettings.AppConfig.AppVersion}");
            }
        }
        """;

    /// <summary>
    /// Compiled at first use and shared by the tests, which each run in a new instance. Asking for
    /// s_hotfix also compiles s_frameWork, its reference.
    /// </summary>
    private static readonly Lazy<byte[]> s_frameWork = new(() => FixtureCompiler.Compile("FrameWork", FrameWorkSource));
    private static readonly Lazy<byte[]> s_hotfix = new(() => CompileHotfix(HotfixSource));

    /// <summary>
    /// 77 is there to be recognised in the entry's log line. The empty list means no metadata step
    /// unless a test names assemblies.
    /// </summary>
    public HotUpdateManagerTests()
    {
        AppSettings.AppConfig.AppVersion = 77;
        AppSettings.AppConfig.AotDll = new List<string>();
    }

    /// <summary>
    /// The source refers to the real launcher and engine assemblies, so the compiled code expects
    /// the app's own types and not copies of them.
    /// </summary>
    private static byte[] CompileHotfix(string source) =>
        FixtureCompiler.Compile("Hotfix", source, s_frameWork.Value, File.ReadAllBytes(typeof(AppSettings).Assembly.Location),
            File.ReadAllBytes(typeof(Log).Assembly.Location));

    private void PutGame(byte[]? hotfix = null)
    {
        Put(HotUpdateManager.FrameWorkLocation, s_frameWork.Value);
        Put(HotUpdateManager.HotfixLocation, hotfix ?? s_hotfix.Value);
    }

    /// <summary>
    /// The name keeps its own extension: mscorlib.dll is stored as mscorlib.dll.bytes under the
    /// folder.
    /// </summary>
    private void PutAot(string name, byte[] image) => Put(HotUpdateManager.DllFolder + name + ".bytes", image);

    private Task LoadDll() => Run(() => HotUpdateManager.Instance.LoadDll());

    private static string[] Lines() => Log.Latest().Select(l => l.Text).ToArray();

    private static string[] MetadataLines() => Lines().Where(l => l.StartsWith("Supplementary metadata", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void WithoutAheadOfTimeNamesBothAssembliesLoadAndTheEntryRunsAgainstTheAppSOwnTypes()
    {
        PutGame();

        var task = LoadDll();

        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        Assert.Empty(MetadataLines());
        var manager = HotUpdateManager.Instance;
        Assert.Equal("FrameWork", manager._frameWorkAss!.GetName().Name);
        Assert.Equal("Hotfix", manager._hotUpdateAss!.GetName().Name);
        var lines = Lines();
        int loaded = Array.IndexOf(lines, HotUpdateManager.LoadedLine);
        // IndexOf gives -1 for a missing line, and the next check would then read the first log
        // line instead.
        Assert.True(loaded >= 0);
        // The entry's line comes straight after the loaded line, and the count of 1 means a single
        // call of Start.
        Assert.Equal("Start ran 1 with app version 77", lines[loaded + 1]);
    }

    [Fact]
    public void EachAheadOfTimeNameGivesOneLineInListOrderBeforeTheOneLoadedLine()
    {
        AppSettings.AppConfig.AotDll = new List<string> { "mscorlib.dll", "System.Core.dll", "System.dll" };
        foreach (var name in AppSettings.AppConfig.AotDll) PutAot(name, FixtureCompiler.FrameworkImage(name));
        PutGame();

        Assert.True(LoadDll().IsCompletedSuccessfully);

        Assert.Equal(new[]
        {
            "Supplementary metadata mscorlib.dll, mode Superset: Success",
            "Supplementary metadata System.Core.dll, mode Superset: Success",
            "Supplementary metadata System.dll, mode Superset: Success",
        }, MetadataLines());
        var lines = Lines();
        Assert.Single(lines, l => l == HotUpdateManager.LoadedLine);
        // The last metadata line must stand before the loaded line; with the list order checked
        // above, that places all three.
        Assert.True(Array.LastIndexOf(lines, MetadataLines()[^1]) < Array.IndexOf(lines, HotUpdateManager.LoadedLine));
    }

    /// <summary>
    /// Each kind is paired with the code that must end its log line.
    /// </summary>
    public static TheoryData<string, string> RefusedImages => new()
    {
        { "garbage", "BadImage" },
        { "second copy", "AlreadyLoaded" },
        { "not shipped", "NoAheadOfTimeAssembly" },
    };

    [Theory]
    [MemberData(nameof(RefusedImages))]
    public void ARefusedImageIsOnlyLoggedAndTheLoadGoesOn(string kind, string code)
    {
        // The second copy is mscorlib's image under another name, so the repeat has to be noticed
        // from the image and not from the location. The last kind is a valid assembly that has no
        // counterpart in the app.
        var image = kind switch
        {
            "garbage" => "no image"u8.ToArray(),
            "second copy" => FixtureCompiler.FrameworkImage("mscorlib.dll"),
            _ => FixtureCompiler.Compile("NotShipped", "public class A {}"),
        };
        // The refused image stands between two good ones, which shows that the loop goes on after
        // it.
        AppSettings.AppConfig.AotDll = new List<string> { "mscorlib.dll", "Refused.dll", "System.dll" };
        PutAot("mscorlib.dll", FixtureCompiler.FrameworkImage("mscorlib.dll"));
        PutAot("Refused.dll", image);
        PutAot("System.dll", FixtureCompiler.FrameworkImage("System.dll"));
        PutGame();

        Assert.True(LoadDll().IsCompletedSuccessfully);

        Assert.Equal(new[]
        {
            "Supplementary metadata mscorlib.dll, mode Superset: Success",
            $"Supplementary metadata Refused.dll, mode Superset: {code}",
            "Supplementary metadata System.dll, mode Superset: Success",
        }, MetadataLines());
        Assert.Contains("Start ran 1 with app version 77", Lines());
    }

    [Fact]
    public void AnEntryTypeInsideANamespaceIsNotTheEntryAndFailsAfterTheLoadedLine()
    {
        // The entry is looked up as plain Launch, so Game.Boot.Launch does not match although its
        // Start has the right shape.
        PutGame(CompileHotfix("namespace Game.Boot { public static class Launch { public static void Start() => Engine.Log.Info(\"Start ran\"); } }"));

        var task = LoadDll();

        Assert.IsType<TypeLoadException>(task.Exception!.InnerException);
        // Nothing follows the loaded line: both assemblies are in, and the failure belongs to the
        // entry lookup.
        Assert.Equal(HotUpdateManager.LoadedLine, Lines()[^1]);
        Assert.NotNull(HotUpdateManager.Instance._hotUpdateAss);
    }

    [Fact]
    public void AnErrorInsideStartSurfacesAsTheInvocationErrorThatCarriesIt()
    {
        PutGame(CompileHotfix("public static class Launch { public static void Start() => throw new System.InvalidOperationException(\"game broke\"); }"));

        var task = LoadDll();

        // Start is called through reflection, which wraps its error; the game's own exception is
        // one level further in.
        var error = Assert.IsType<TargetInvocationException>(task.Exception!.InnerException);
        Assert.Equal("game broke", Assert.IsType<InvalidOperationException>(error.InnerException).Message);
    }

    [Fact]
    public void ASecondRunFailsAtItsFirstAssetAndRepeatsNothing()
    {
        AppSettings.AppConfig.AotDll = new List<string> { "mscorlib.dll" };
        PutAot("mscorlib.dll", FixtureCompiler.FrameworkImage("mscorlib.dll"));
        PutGame();
        Assert.True(LoadDll().IsCompletedSuccessfully);
        var hotfix = HotUpdateManager.Instance._hotUpdateAss;

        var second = LoadDll();

        // The package from the first run is reused, so the error comes from loading an asset
        // again. One metadata line, one Start line and the same assembly object show that no later
        // step ran twice.
        Assert.IsType<ArgumentException>(second.Exception!.InnerException);
        Assert.Single(MetadataLines());
        Assert.Single(Lines(), l => l.StartsWith("Start ran", StringComparison.Ordinal));
        Assert.Same(hotfix, HotUpdateManager.Instance._hotUpdateAss);
    }

    [Fact]
    public void AMissingHotfixAssetEndsTheLoadWithFrameWorkKept()
    {
        // Hotfix is left out on purpose, so the load breaks between the two assemblies.
        Put(HotUpdateManager.FrameWorkLocation, s_frameWork.Value);

        var task = LoadDll();

        Assert.IsType<NullReferenceException>(task.Exception!.InnerException);
        // FrameWork stays assigned after the failure: the load does not undo the steps it has
        // finished.
        Assert.NotNull(HotUpdateManager.Instance._frameWorkAss);
        Assert.Null(HotUpdateManager.Instance._hotUpdateAss);
        Assert.DoesNotContain(HotUpdateManager.LoadedLine, Lines());
    }
}
