/*
 * Covers the defaults of AppConfig and the order in which Launch applies them: screen sleep,
 * publishing the configuration, the log viewer with the logging switch, then the frame rate. Each
 * test writes an AppConfig.json, or leaves it out, and adds a Launch component to a new scene
 * object. Tests that break one step read the later settings to see how far the sequence came.
 * Those settings are static and start from the values a new HeadlessHost gives them.
 */
using Engine;
using Launcher;

namespace Launcher.Tests.Startup;

public class StartUpTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The Guid gives each test instance a directory of its own, so tests running side by side
    /// never share a configuration file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "launcher-startup-" + Guid.NewGuid().ToString("N"));

    public StartUpTests()
    {
        Directory.CreateDirectory(_dir);
        Application.ResourcesPath = _dir;
        Application.PersistentDataPath = _dir;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private void WriteConfig(string json) => File.WriteAllText(Path.Combine(_dir, "AppConfig.json"), json);

    private static SceneObject Reporter()
    {
        var r = new SceneObject("Reporter");
        r.AddComponent<LogViewer>();
        return r;
    }

    /// <summary>
    /// Adding the component runs the sequence synchronously up to its first wait, so the settings
    /// can be read right after this call without a step.
    /// </summary>
    private static void Start() => new SceneObject("Launch").AddComponent<Launch>();

    [Fact]
    public void AnEmptyAssetGivesTheDefaults()
    {
        WriteConfig("{}");
        var c = BuiltinResources.Load<AppConfig>("AppConfig")!;
        Assert.Equal(PlayMode.EditorSimulate, c.EPlayMode);
        Assert.Equal((1, 10001, 1, 1), (c.AppVersion, c.ResVersion, c.ChannelId, c.ChannelVer));
        Assert.True(c.DebugLog);
        Assert.Equal(30, c.GameFrameRate);
        Assert.Equal("DefaultPackage", c.PackageName);
        Assert.Equal("zq.apk", c.DownloadApkName);
        Assert.Equal("com.quorvel.protocol.", c.ProtoBuffPackageName);
        Assert.Equal(8443, c.SvrGamePort);
        Assert.False(c.hasAppPay);
        Assert.True(c.SdkDev);
        Assert.Equal("", c.HttpUrl);
        Assert.Equal(new[] { "mscorlib.dll", "System.Core.dll", "System.dll" }, c.AotDll);
        Assert.Equal(new[] { "FrameWork.dll", "Hotfix.dll" }, c.HotfixDll);
        Assert.EndsWith("/", c.SvrResIp);
        Assert.Equal(c.SvrResIp + "Android/Hotfix/ver.txt", new Uri(new Uri(c.SvrResIp), "Android/Hotfix/ver.txt").AbsoluteUri);
    }

    [Fact]
    public void StoredFieldsOverwriteTheDefaultsAndTheRestKeepThem()
    {
        WriteConfig("""{ "EPlayMode": 2, "AppVersion": 7, "hasAppPay": true, "AotDll": [] }""");
        var c = BuiltinResources.Load<AppConfig>("AppConfig")!;
        Assert.Equal(PlayMode.Host, c.EPlayMode);
        Assert.Equal(7, c.AppVersion);
        Assert.True(c.hasAppPay);
        // A stored list replaces the default list as a whole. The empty array leaves nothing of
        // the three default names, while HotfixDll, which is not stored, keeps its two.
        Assert.Empty(c.AotDll);
        Assert.Equal(10001, c.ResVersion);
        Assert.Equal(2, c.HotfixDll.Count);
    }

    [Fact]
    public void TheSequenceAppliesScreenLoggingAndFrameRateSettingsInOrder()
    {
        WriteConfig("""{ "EPlayMode": 1, "GameFrameRate": 45 }""");
        var reporter = Reporter();
        Start();
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.NotNull(AppSettings.AppConfig);
        Assert.True(reporter.ActiveSelf);
        Assert.True(Log.Enabled);
        Assert.Equal(2, Quality.VSyncCount);
        Assert.Equal(45, Application.TargetFrameRate);
    }

    [Fact]
    public void DebugLogFalseHidesTheLogViewerAndSilencesEveryLaterLine()
    {
        WriteConfig("""{ "EPlayMode": 1, "DebugLog": false }""");
        var reporter = Reporter();
        Start();
        Assert.False(reporter.ActiveSelf);
        Assert.False(Log.Enabled);
        // Counts written lines because the log already holds earlier entries. Errors are silenced
        // as well as warnings, so the number must not move.
        long before = Log.WrittenCount;
        Log.Error("should not appear");
        Log.Warning("nor this");
        Assert.Equal(before, Log.WrittenCount);
    }

    [Fact]
    public void WithoutAReporterTheSequenceStopsBeforeTheLoggingSwitchAndFrameRate()
    {
        WriteConfig("""{ "EPlayMode": 1, "DebugLog": false }""");
        Start();
        _host.Step();
        Assert.NotNull(AppSettings.AppConfig);
        // DebugLog is false in the file, yet logging is still on: the missing reporter ended the
        // sequence after the configuration was published and before the switch was applied.
        Assert.True(Log.Enabled);
        Assert.Equal(0, Quality.VSyncCount);
        Assert.Contains(Log.Latest(), l => l.Level == LogLevel.Error && l.Text.Contains("Reporter"));
    }

    [Fact]
    public void WithoutAConfigurationAssetTheSequenceStopsAtTheLogViewerStep()
    {
        // The reporter is present here, so the missing configuration is the only thing that can
        // stop the sequence.
        var reporter = Reporter();
        reporter.SetActive(true);
        Start();
        _host.Step();
        Assert.Null(AppSettings.AppConfig);
        Assert.Equal(0, Quality.VSyncCount);
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.Contains(Log.Latest(), l => l.Level == LogLevel.Error && l.Text.Contains("AppConfig"));
    }

    [Fact]
    public void TheActivityHandleIsAskedOfTheBridgeOnceAndThenKept()
    {
        var handle = new JavaObject("activity");
        int calls = 0;
        JavaClass.StaticFieldReader = (cls, field) =>
        {
            calls++;
            Assert.Equal("currentActivity", field);
            // The first call answers null and the second the handle. The third read of
            // ActivityJavaObject must come from the kept value, which leaves the count at 2.
            return calls == 1 ? null : handle;
        };
        try
        {
            Assert.Null(AndroidClass.ActivityJavaObject); // nothing answered: not cached
            Assert.Same(handle, AndroidClass.ActivityJavaObject);
            Assert.Same(handle, AndroidClass.ActivityJavaObject);
            Assert.Equal(2, calls);
        }
        finally
        {
            // The reader is static, so it is cleared even when an assertion above fails.
            JavaClass.StaticFieldReader = null;
        }
    }
}
