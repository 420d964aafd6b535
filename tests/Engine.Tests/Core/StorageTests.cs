/*
 * Checks data assets read from JSON, stored preferences, the log's switch and history, and the
 * opening of URLs. StorageTests points the engine's resource and persistent data paths at a
 * TempFolder of its own, so the files a test writes stay apart from those of other tests. The
 * tests write a file or set a value, load or reload it, and look at the result or at the log. The
 * host is disposed before the folder is deleted.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path already holds its unique name
    /// here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // An IOException, for instance from a file still open, is swallowed so that cleanup does
        // not fail a finished test; other exceptions pass through.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class Sample : DataAsset
{
    public int Number;
    public string Text;
    public bool Flag;
    public List<string> Items;

    public Sample()
    {
        // These values differ from what the types default to (0, null, false), so a test can tell
        // a kept default from a member that was never set.
        Number = 5;
        Text = "default";
        Flag = true;
        Items = new List<string> { "a", "b" };
    }
}

public class StorageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _dir = new();

    public StorageTests()
    {
        Application.ResourcesPath = _dir.Path;
        Application.PersistentDataPath = _dir.Path;
        // Must come after the path change, so that the store is read from the new folder.
        Preferences.Reload();
    }

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    private void WriteResource(string name, string json) => File.WriteAllText(Path.Combine(_dir.Path, name + ".json"), json);

    [Fact]
    public void ADataAssetKeepsItsDefaultsForMembersTheFileLacks()
    {
        WriteResource("Sample", """{ "Number": 9, "Items": ["x"], "Unknown": 1 }""");
        var s = BuiltinResources.Load<Sample>("Sample")!;
        Assert.Equal(9, s.Number);
        Assert.Equal("default", s.Text);
        Assert.True(s.Flag);
        // The list in the JSON replaces the default "a" and "b" instead of being added to them.
        Assert.Equal(new[] { "x" }, s.Items);
        Assert.Null(BuiltinResources.Load<Sample>("Missing"));
        // A name leading out of the resources folder gives null, the same result as a missing
        // resource.
        Assert.Null(BuiltinResources.Load<Sample>("../outside"));
    }

    [Theory]
    [InlineData("""{ "Number": "nine" }""", "Number")]
    [InlineData("""{ "Flag": 1 }""", "Flag")]
    [InlineData("""{ "Number": 1, """, "")]
    public void AMalformedDataAssetFailsNamingTheFileAndMember(string json, string member)
    {
        WriteResource("Bad", json);
        var e = Assert.Throws<InvalidDataException>(() => BuiltinResources.Load<Sample>("Bad"));
        Assert.Contains("Bad.json", e.Message);
        Assert.Contains(member, e.Message);
    }

    [Fact]
    public void PreferencesPersistAcrossReloadsAndAreWrittenAtomically()
    {
        Preferences.SetString("language", "English");
        // Reloading makes the next read depend on what reached the file, not on the value still in
        // memory.
        Preferences.Reload();
        Assert.Equal("English", Preferences.GetString("language"));
        Assert.True(Preferences.HasKey("language"));
        Assert.False(File.Exists(Path.Combine(_dir.Path, Preferences.FileName + ".tmp")));
        Preferences.DeleteKey("language");
        Preferences.Reload();
        Assert.Equal("none", Preferences.GetString("language", "none"));
    }

    [Fact]
    public void ACorruptPreferenceStoreReadsAsEmptyWithAWarning()
    {
        File.WriteAllText(Path.Combine(_dir.Path, Preferences.FileName), "{ not json");
        Preferences.Reload();
        Assert.False(Preferences.HasKey("language"));
        Assert.Contains(Log.Latest(), l => l.Level == LogLevel.Warning && l.Text.Contains("Preferences"));
        // An unreadable store does not block later writes: the new value is saved and survives a
        // reload.
        Preferences.SetString("k", "v");
        Preferences.Reload();
        Assert.Equal("v", Preferences.GetString("k"));
    }

    [Fact]
    public void TheLogSwitchSilencesEveryLevelAndTheHistoryIsBounded()
    {
        Log.Enabled = false;
        Log.Error("hidden");
        Log.Enabled = true;
        // Lines logged while the switch is off are dropped, not held back until it is on again.
        Assert.DoesNotContain(Log.Latest(), l => l.Text == "hidden");
        // Ten lines beyond the capacity push out the oldest ones. Counting from 0, the last line
        // is numbered HistoryCapacity + 9.
        for (int i = 0; i < Log.HistoryCapacity + 10; i++) Log.Info("line " + i);
        var lines = Log.Latest();
        Assert.Equal(Log.HistoryCapacity, lines.Length);
        Assert.Equal("line " + (Log.HistoryCapacity + 9), lines[^1].Text);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/Android/Apk/zq.apk", true)]
    [InlineData("https://example.invalid/a b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url; rm -rf /", false)]
    public void OnlyHttpAndHttpsUrlsAreHandedToTheSystem(string url, bool opened)
    {
        var seen = new List<string>();
        // A list takes the place of the system's opener, so no browser starts and a refused URL
        // leaves the list empty.
        Application.UrlOpener = seen.Add;
        Application.OpenUrl(url);
        Assert.Equal(opened, seen.Count == 1);
    }
}
