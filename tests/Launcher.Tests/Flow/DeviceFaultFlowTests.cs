/*
 * Drives the launch road through a FlowRig in host mode with a fault planted on the device, first
 * a cached package file with one bit changed, then a data folder that cannot be created. Each test
 * plants its fault before StartManagers, opens the update panel, and runs frames until a dialog or
 * the game shows up. What happened is read from the dialog's text, the log and the server's list
 * of requests. PressOk then takes the retry.
 */
using Engine;
using Launcher;
using Packages;

namespace Launcher.Tests.Flow;

/// <summary>The update flow when what the device holds is damaged or cannot be written.</summary>
public class DeviceFaultFlowTests : IDisposable
{
    private static readonly string s_sampleGame = Path.Combine(AppContext.BaseDirectory, "SampleGame");

    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folders and server. As a field
    /// initialiser this runs before the constructor body, so the rig stands when
    /// HotUpdateRuntime.Restart is called.
    /// </summary>
    private readonly FlowRig _rig = new();

    public DeviceFaultFlowTests() => HotUpdateRuntime.Restart();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Searches the log anew at each read, which lets it serve as a condition for Until.
    /// </summary>
    private static bool GameRunning => Log.Latest().Any(l => l.Text.StartsWith("Hotfix running: ", StringComparison.Ordinal));

    [Fact]
    public void AnAlteredCachedFileOfTheGameIsDownloadedAgainAfterOneRetryAndOnlyThenItsCodeRuns()
    {
        // A thin app whose earlier run left the sample game's whole package in the sandbox.
        var assets = Directory.EnumerateFiles(s_sampleGame, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(s_sampleGame, f).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes);
        var build = _rig.BuildOnServer(assets);
        // The rig empties this list; a default AppConfig brings back the class's own value.
        _rig.Config.AotDll = new AppConfig().AotDll;
        var served = Path.Combine(_rig.ServerTree, "PC", "Hotfix");
        var cache = Directory.CreateDirectory(Path.Combine(_rig.Sandbox, "CacheFiles")).FullName;
        var manifests = Directory.CreateDirectory(Path.Combine(_rig.Sandbox, "Manifests")).FullName;
        foreach (var f in build.Manifest.Files) File.Copy(Path.Combine(served, f.Name), Path.Combine(cache, f.Name));
        foreach (var f in Directory.GetFiles(served, "DefaultPackage*")) File.Copy(f, Path.Combine(manifests, Path.GetFileName(f)));
        File.WriteAllText(_rig.MarkerFile, "1|10001");

        var hotfix = build.Manifest.FindAsset(HotUpdateManager.HotfixLocation)!;
        var altered = File.ReadAllBytes(Path.Combine(cache, hotfix.Name));
        // Flips the lowest bit of the 100th byte from the end, so 0x41 would become 0x40. The
        // length stays the same, so comparing sizes would not reveal the damage.
        altered[^100] ^= 0x01;
        File.WriteAllBytes(Path.Combine(cache, hotfix.Name), altered);

        _rig.StartManagers();
        _rig.OpenUpdatePanel();
        // Waiting for either outcome makes a game that starts too early fail at the next assert
        // instead of running into the time limit.
        _rig.Until(() => _rig.Dialog is not null || GameRunning);
        Assert.False(GameRunning);
        Assert.Equal(UpdatePanel.DownloadFailedText, _rig.Dialog!.txtMsg.Text);
        Assert.Contains(Log.Latest(), l => l.Level == LogLevel.Error && l.Text.Contains(hotfix.Name) && l.Text.Contains("damaged"));
        Assert.DoesNotContain(_rig.RequestPaths, p => p.EndsWith(".bundle", StringComparison.Ordinal));

        _rig.PressOk();
        _rig.Until(() => GameRunning);
        Assert.Null(_rig.Dialog);
        // Comparing with a one-element array proves both that the altered file was fetched once
        // and that the intact ones were not fetched.
        Assert.Equal(new[] { "/PC/Hotfix/" + hotfix.Name }, _rig.RequestPaths.Where(p => p.EndsWith(".bundle", StringComparison.Ordinal)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(served, hotfix.Name)), File.ReadAllBytes(Path.Combine(cache, hotfix.Name)));
    }

    [Fact]
    public void ASandboxThatCannotBeWrittenOpensTheStepsDialogAndLogsThePathAndTheCause()
    {
        _rig.BuildIntoApp(FlowRig.Assets(2));
        _rig.BuildOnServer(FlowRig.Assets(2));
        // Root may write to a read-only folder, but no one can make a folder inside a regular file.
        var blocker = Path.Combine(_rig.Root, "NotAFolder");
        File.WriteAllText(blocker, "x");
        Application.PersistentDataPath = Path.Combine(blocker, "Data");
        _rig.StartManagers();

        var panel = _rig.OpenUpdatePanel();
        _rig.Until(() => _rig.Dialog is not null);
        Assert.Equal((UpdatePanel.Warning, UpdatePanel.VersionFailedText), (_rig.Dialog!.txtTitle.Text, _rig.Dialog.txtMsg.Text));
        Assert.Equal(1f, panel.imgProgress.FillAmount);
        var cause = Assert.Single(Log.Latest(), l => l.Level == LogLevel.Error && l.Text.Contains("could not be written"));
        Assert.Contains(_rig.Sandbox, cause.Text);
        // Splitting into at most two parts keeps all that follows the first ": ", so "a: b: c"
        // gives "b: c". The blocker must be named in that part, not just in the text before it.
        Assert.Contains(blocker, cause.Text.Split(": ", 2)[1]);

        // OK tries the whole check again, and meets the same fault.
        _rig.PressOk();
        _rig.Until(() => _rig.Dialog is not null);
        Assert.Equal(UpdatePanel.VersionFailedText, _rig.Dialog!.txtMsg.Text);
        // One request comes from opening the panel and one from OK, which shows that the retry
        // starts again from the version check.
        Assert.Equal(2, _rig.RequestPaths.Count(p => p == "/Android/Hotfix/ver.txt"));
    }
}
