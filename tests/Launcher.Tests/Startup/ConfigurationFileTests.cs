/*
 * Writes a JSON text to AppConfig.json in a temporary directory, loads it through
 * BuiltinResources.Load and checks either the resulting AppConfig or the message of the
 * InvalidDataException. The constructor points both Application paths at that directory, so the
 * load finds the file there. The last two tests add a Launch component instead, so the start-up
 * itself reads the file and the outcome shows in AppSettings, the log and EditorPlayMode.
 */
using Engine;
using Launcher;

namespace Launcher.Tests.Startup;

/// <summary>The stored configuration as the app reads it: what it accepts, and what it refuses at load, naming the field and the file.</summary>
public class ConfigurationFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("launcher-config-").FullName;

    public ConfigurationFileTests()
    {
        // The field initialisers have already run, so the host has set its own paths before these
        // two lines replace them. A host created afterwards would reset them.
        Application.ResourcesPath = _dir;
        Application.PersistentDataPath = _dir;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private string ConfigFile => Path.Combine(_dir, "AppConfig.json");

    /// <summary>
    /// A row holds one wrong value, such as an address without its closing slash, a path where a
    /// plain name is needed, or a number where a list of names is expected. In the last row the
    /// array is never closed, so the syntax error arises while AotDll is being read and that field
    /// is named.
    /// </summary>
    [Theory]
    [InlineData("""{ "SvrResIp": "http://127.0.0.1:8080" }""", "SvrResIp")]
    [InlineData("""{ "SvrResIp": "127.0.0.1:8080/" }""", "SvrResIp")]
    [InlineData("""{ "SvrResIp": "ftp://files.example/" }""", "SvrResIp")]
    [InlineData("""{ "SvrResIp": "" }""", "SvrResIp")]
    [InlineData("""{ "SvrResIp": null }""", "SvrResIp")]
    [InlineData("""{ "DownloadApkName": "Apk/zq.apk" }""", "DownloadApkName")]
    [InlineData("""{ "PackageName": "../Other" }""", "PackageName")]
    [InlineData("""{ "AppVersion": "7" }""", "AppVersion")]
    [InlineData("""{ "GameFrameRate": 30.5 }""", "GameFrameRate")]
    [InlineData("""{ "DebugLog": 1 }""", "DebugLog")]
    [InlineData("""{ "AotDll": "mscorlib.dll" }""", "AotDll")]
    [InlineData("""{ "HotfixDll": ["FrameWork.dll", 2] }""", "HotfixDll")]
    [InlineData("""{ "EPlayMode": "Fast" }""", "EPlayMode")]
    [InlineData("""{ "EPlayMode": 1, "AotDll": ["mscorlib.dll" }""", "AotDll")]
    public void AWrongFieldFailsAtLoadNamingTheFieldAndTheFile(string json, string field)
    {
        File.WriteAllText(ConfigFile, json);
        var e = Assert.Throws<InvalidDataException>(() => BuiltinResources.Load<AppConfig>("AppConfig"));
        Assert.StartsWith($"Configuration field \"{field}\" ", e.Message);
        Assert.Contains(ConfigFile, e.Message);
        // The log viewer shows only the first line of an entry, so a line break here would hide
        // part of the message.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// No single field is at fault in these rows: an object cut off after a comma, an array at the
    /// root, a second value after the object, and an empty file. The message therefore names only
    /// the file.
    /// </summary>
    [Theory]
    [InlineData("""{ "EPlayMode": 1, """)]
    [InlineData("""[ { "EPlayMode": 1 } ]""")]
    [InlineData("""{ "EPlayMode": 1 } { }""")]
    [InlineData("")]
    public void AFileThatIsNoJsonObjectFailsAtLoadNamingTheFile(string json)
    {
        File.WriteAllText(ConfigFile, json);
        var e = Assert.Throws<InvalidDataException>(() => BuiltinResources.Load<AppConfig>("AppConfig"));
        Assert.StartsWith("The configuration ", e.Message);
        Assert.Contains(ConfigFile, e.Message);
    }

    [Fact]
    public void CommentsTrailingCommasUnknownMembersAndModeNamesAreRead()
    {
        File.WriteAllText(ConfigFile, "\uFEFF" + """
            {
              // the shipped mode
              "EPlayMode": "host",
              "SvrResIp": "https://cdn.example.com/game/",
              "Unknown": { "nested": [1, 2, { "x": null }] },
              "AotDll": ["mscorlib.dll",],
            }
            """);
        var c = BuiltinResources.Load<AppConfig>("AppConfig")!;
        Assert.Equal(PlayMode.Host, c.EPlayMode);
        Assert.Equal("https://cdn.example.com/game/", c.SvrResIp);
        Assert.Equal(new[] { "mscorlib.dll" }, c.AotDll);
        Assert.Equal("AppConfig", c.ResourcePath);
        Assert.Equal(30, c.GameFrameRate);
    }

    [Fact]
    public void AModeOutsideTheFourLoadsAndIsLeftToTheResourceManagerToRefuse()
    {
        // A number is taken as it stands, whereas an unknown name such as "Fast" already fails at
        // load.
        File.WriteAllText(ConfigFile, """{ "EPlayMode": 7 }""");
        Assert.Equal((PlayMode)7, BuiltinResources.Load<AppConfig>("AppConfig")!.EPlayMode);
    }

    [Fact]
    public void ABrokenConfigurationEndsTheStartUpWithItsMessageInTheLogViewer()
    {
        File.WriteAllText(ConfigFile, """{ "EPlayMode": 1, "SvrResIp": "http://127.0.0.1:8080" }""");
        var reporter = new SceneObject(Launch.ReporterName);
        reporter.AddComponent<LogViewer>();
        new SceneObject("Launch").AddComponent<Launch>();
        _host.Step();

        Assert.Null(AppSettings.AppConfig);
        // The viewer stays on (the configuration never said otherwise) and shows each entry's first line.
        Assert.True(reporter.ActiveSelf);
        var error = Assert.Single(Log.Latest(), l => l.Level == LogLevel.Error);
        // The entry's text may run over several lines, so only the part the viewer displays is
        // searched.
        var shown = error.Text.Split('\n')[0];
        Assert.Contains("Configuration field \"SvrResIp\"", shown);
        Assert.Contains(ConfigFile, shown);
    }

    [Fact]
    public void TheEditorsPlayModeLeavesTheLoadedConfigurationAsItWas()
    {
        File.WriteAllText(ConfigFile, """{ "EPlayMode": 2 }""");
        new SceneObject(Launch.ReporterName).AddComponent<LogViewer>();
        EditorPlayMode.Selected = PlayMode.Offline;
        // Loading and publishing happen as the entry is created, before its first wait.
        new SceneObject("Launch").AddComponent<Launch>();

        Assert.Equal(PlayMode.Host, AppSettings.AppConfig.EPlayMode);
        Assert.Equal(PlayMode.Offline, EditorPlayMode.Effective(AppSettings.AppConfig));
        // With the selection cleared, Effective falls back to the stored mode. It gives Host
        // again, so the override was never written into the configuration.
        EditorPlayMode.Selected = null;
        Assert.Equal(PlayMode.Host, EditorPlayMode.Effective(AppSettings.AppConfig));
    }
}
