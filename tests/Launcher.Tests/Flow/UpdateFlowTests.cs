/*
 * Drives the launcher's update panel through its start-up sequence against a local server and
 * checks what the player sees, what is requested and what is left on disk. A test lays out package
 * versions with TwoVersions or the rig's build calls, starts the managers, opens the panel and
 * then pumps frames with Until, either to a dialog or, through Started, to the hand-over. The
 * sequence under test runs from the client version file over the sandbox marker, the package
 * version and the manifest to the bundle download and the start of the game. A failed step stops
 * it with a dialog, and PressOk resumes at a point that depends on the step.
 */
using Microsoft.AspNetCore.Http;
using System.Globalization;
using Engine.Tests.Net;
using Engine;
using Launcher;

namespace Launcher.Tests.Flow;

public class UpdateFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row of a theory starts
    /// with its own server tree, sandbox and panel, and Dispose ends them after the row.
    /// </summary>
    private readonly FlowRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Paths as the server records them, with a leading slash; WriteServerFile takes the same path
    /// without it. The version file lies under Android while the package files lie under PC.
    /// </summary>
    private const string VersionPath = "/Android/Hotfix/ver.txt";
    private static string PackageVersionPath => "/PC/Hotfix/DefaultPackage.version";

    /// <summary>A package in the app and a newer one with <paramref name="newFiles"/> more files on the server.</summary>
    private void TwoVersions(int newFiles = 3)
    {
        // The server's version starts as a copy of the app's, so the shared assets stay the same
        // and the added ones make up the download. Putting New for Data in a key keeps an added
        // asset from replacing the app's asset of that key.
        var v1 = FlowRig.Assets(2);
        _rig.BuildIntoApp(v1);
        var v2 = new Dictionary<string, string>(v1);
        foreach (var (k, v) in FlowRig.Assets(newFiles, "new")) v2[k.Replace("Data", "New")] = v;
        _rig.BuildOnServer(v2);
        _rig.StartManagers();
    }

    /// <summary>
    /// The common success check: hot-update loading has begun, and by then the bar must be full,
    /// whether or not anything was downloaded.
    /// </summary>
    private void Started(UpdatePanel panel)
    {
        _rig.Until(() => _rig.LoadDllStarted);
        Assert.Equal(1f, panel.imgProgress.FillAmount);
    }

    /// <summary>
    /// An empty request list at the hand-over proves that not even the version file was asked for
    /// in these two modes.
    /// </summary>
    [Theory]
    [InlineData(PlayMode.EditorSimulate)]
    [InlineData(PlayMode.Offline)]
    public void WithoutAServerRoadTheGameStartsAtOnceAndNothingIsAsked(PlayMode mode)
    {
        _rig.Config.EPlayMode = mode;
        _rig.StartOffline();
        var panel = _rig.OpenUpdatePanel();
        Assert.Equal(UpdatePanel.LoadingText, panel.txtContent.Text);
        Started(panel);
        Assert.Empty(_rig.Server.Requests);
    }

    /// <summary>
    /// The rows are raw numbers because 7 belongs to no named mode; C# lets the cast through
    /// unchecked, so the panel has to cope with such a value.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void HostWebAndUnknownModesTakeTheServerRoad(int mode)
    {
        _rig.StartManagers();
        // The mode changes after the managers have started and before the panel opens, so what is
        // tested is the road the panel takes, not how the managers were set up.
        _rig.Config.EPlayMode = (PlayMode)mode;
        // The 404 stops the road at its first step, so the request list can be compared with
        // exactly one path.
        _rig.Fail(VersionPath, 404);
        var panel = _rig.OpenUpdatePanel();
        Assert.Equal(UpdatePanel.CheckingText, panel.txtContent.Text);
        _rig.Until(() => _rig.Dialog is not null);
        Assert.Equal(new[] { VersionPath }, _rig.RequestPaths);
    }

    /// <summary>
    /// The installed client counts as version 1: 1 and anything lower goes on, 2 and anything
    /// higher stops. Blanks and line ends around the number are accepted, and numbers beyond 32
    /// bits must still compare by size, so 2147483648 is newer and -2147483649 is older.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", true)]
    [InlineData(" 1\n", true)]
    [InlineData("2", false)]
    [InlineData("2147483648", false)]             // past 32 bits, still a larger number
    [InlineData("99999999999999999999\n", false)]
    [InlineData("-2147483649", true)]
    public void TheClientGoesOnUnlessTheServerRequiresANewerOne(string remote, bool goesOn)
    {
        TwoVersions();
        _rig.WriteServerFile("Android/Hotfix/ver.txt", remote);
        var panel = _rig.OpenUpdatePanel();
        if (goesOn)
        {
            Started(panel);
            Assert.Null(_rig.Dialog);
            Assert.Contains(PackageVersionPath, _rig.RequestPaths);
            return;
        }
        _rig.Until(() => _rig.Dialog is not null);
        Assert.Equal(UpdatePanel.ClientTooOldText, _rig.Dialog!.txtMsg.Text);
        Assert.Equal(UpdatePanel.Warning, _rig.Dialog.txtTitle.Text);
        Assert.Equal(1f, panel.imgProgress.FillAmount);
        // No marker file means that the stop came before the sandbox step.
        Assert.False(File.Exists(_rig.MarkerFile));

        // OK opens the installer and checks again at once: the same dialog returns.
        _rig.Server.Reset();
        // Reset has dropped the requests recorded so far, so the list checked at the end holds
        // just the second round. This answer says 2 to whatever is asked, which is again newer
        // than client 1.
        _rig.Server.Answer(c => { c.Response.StatusCode = 200; return c.Response.WriteAsync("2"); });
        _rig.PressOk();
        Assert.Equal(new[] { _rig.Config.SvrResIp + "Android/Apk/zq.apk" }, _rig.OpenedUrls);
        // The wait works because PressOk has closed the old dialog by the time it returns;
        // otherwise it would end at once on the first one.
        _rig.Until(() => _rig.Dialog is not null);
        Assert.Equal(UpdatePanel.ClientTooOldText, _rig.Dialog!.txtMsg.Text);
        Assert.Equal(new[] { VersionPath }, _rig.RequestPaths);
    }

    /// <summary>
    /// An error status, an empty success and a success whose body is no number, such as a network's
    /// login page, all lead to the same question.
    /// </summary>
    [Theory]
    [InlineData(404, "")]
    [InlineData(200, "")]
    [InlineData(200, "<html>please log in</html>")]
    public void AVersionFileNotReceivedOrNotANumberAsksToRetryFromTheStart(int status, string body)
    {
        TwoVersions();
        _rig.Answer(VersionPath, async c => { c.Response.StatusCode = status; await c.Response.WriteAsync(body); });
        var panel = _rig.OpenUpdatePanel();
        _rig.Until(() => _rig.Dialog is not null);
        Assert.Equal(UpdatePanel.VersionFailedText, _rig.Dialog!.txtMsg.Text);
        Assert.Equal(1f, panel.imgProgress.FillAmount);
        Assert.False(File.Exists(_rig.MarkerFile));

        _rig.Heal(VersionPath);
        _rig.PressOk();
        // The restart shows as soon as PressOk returns: the dialog is gone, and text and bar are
        // back at their first state before the new answer arrives.
        Assert.Null(_rig.Dialog);
        Assert.Equal(UpdatePanel.CheckingText, panel.txtContent.Text);
        Assert.Equal(0f, panel.imgProgress.FillAmount);
        Started(panel);
        // One request failed and one came from the retry, which shows that this retry begins at
        // the version file itself.
        Assert.Equal(2, _rig.RequestPaths.Count(p => p == VersionPath));
    }

    [Fact]
    public void AVersionFileLongerThanAFewBytesCountsAsNotReceived()
    {
        TwoVersions();
        // Trimmed, this text would read as 1 and be accepted, so its length alone causes the
        // refusal: one digit plus VersionFileMaxBytes blanks is one byte over the limit.
        _rig.WriteServerFile("Android/Hotfix/ver.txt", "1" + new string(' ', UpdatePanel.VersionFileMaxBytes));
        _rig.OpenUpdatePanel();
        _rig.Until(() => _rig.Dialog is not null);
        Assert.Equal(UpdatePanel.VersionFailedText, _rig.Dialog!.txtMsg.Text);
        Assert.DoesNotContain(PackageVersionPath, _rig.RequestPaths);
    }

    [Fact]
    public void AFailedPackageVersionRequestShowsTheSameMessageButRetriesOnlyThatRequest()
    {
        TwoVersions();
        _rig.Fail(PackageVersionPath, 500);
        var panel = _rig.OpenUpdatePanel();
        _rig.Until(() => _rig.Dialog is not null);
        Assert.Equal(UpdatePanel.VersionFailedText, _rig.Dialog!.txtMsg.Text);
        // The marker exists, so the client check and the sandbox step were already done when this
        // request failed. The same message therefore stands for a later point than in the version
        // file tests.
        Assert.True(File.Exists(_rig.MarkerFile));
        Assert.Contains(Log.Latest(), l => l.Level == LogLevel.Error);

        _rig.Heal(PackageVersionPath);
        _rig.PressOk();
        Assert.Equal(0f, panel.imgProgress.FillAmount);
        Started(panel);
        // One request for the version file and two for the package version: the retry picks up at
        // the failed request.
        Assert.Equal(1, _rig.RequestPaths.Count(p => p == VersionPath));
        Assert.Equal(2, _rig.RequestPaths.Count(p => p == PackageVersionPath));
        var lines = Log.Latest().Select(l => l.Text).ToList();
        int updated = lines.FindIndex(l => l.StartsWith("Updated package Version : ", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, which would make the next checks look at
        // unrelated lines, so it is ruled out first. The two version lines must follow directly.
        Assert.True(updated >= 0);
        Assert.StartsWith("包体版本", lines[updated + 1]);
        Assert.StartsWith("远程版本", lines[updated + 2]);
    }

    [Fact]
    public void AFailedManifestUpdateAsksAgainAndItsRetryUsesTheSameVersion()
    {
        TwoVersions();
        // The manifest's name is read from the built tree, and Single fails the test at once if
        // the build left none or several.
        var manifest = Directory.GetFiles(Path.Combine(_rig.ServerTree, "PC", "Hotfix"), "*.manifest").Single();
        var manifestPath = "/PC/Hotfix/" + Path.GetFileName(manifest);
        _rig.Fail(manifestPath, 500);
        var panel = _rig.OpenUpdatePanel();
        _rig.Until(() => _rig.Dialog is not null);
        Assert.Equal(UpdatePanel.ManifestFailedText, _rig.Dialog!.txtMsg.Text);

        _rig.Heal(manifestPath);
        _rig.PressOk();
        Assert.Equal(0f, panel.imgProgress.FillAmount);
        Started(panel);
        // Still one request over both attempts: the retry goes on with the version already
        // received.
        Assert.Equal(1, _rig.RequestPaths.Count(p => p == PackageVersionPath));
    }

    [Fact]
    public void WithNothingToDownloadTheGameStartsWithoutProgressTextOrCleanUp()
    {
        var v1 = FlowRig.Assets(2);
        _rig.BuildIntoApp(v1);
        // Server and app hold the same assets, so the comparison finds nothing to fetch.
        _rig.BuildOnServer(v1);
        _rig.StartManagers();
        var panel = _rig.OpenUpdatePanel();
        Started(panel);
        // The text from the check is still there, so no download line has replaced it.
        Assert.Equal(UpdatePanel.CheckingText, panel.txtContent.Text);
        Assert.DoesNotContain(_rig.RequestPaths, p => p.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void ADownloadShowsTheFileCountAndThenStartsTheGame()
    {
        TwoVersions(newFiles: 3);
        var panel = _rig.OpenUpdatePanel();
        Started(panel);
        // The back-reference \1 demands the same number on both sides, so 3/3 passes and 2/3
        // fails, without fixing how many bundles the build makes.
        Assert.Matches(@"^下载最新资源(\d+)/\1$", panel.txtContent.Text);
        Assert.Null(_rig.Dialog);
    }

    [Fact]
    public void AFailedDownloadAsksAgainAndTheRetryCountsOnlyWhatIsStillMissing()
    {
        TwoVersions(newFiles: 4);
        var bundles = Directory.GetFiles(Path.Combine(_rig.ServerTree, "PC", "Hotfix"), "*.bundle")
            .Select(f => "/PC/Hotfix/" + Path.GetFileName(f)).ToList();
        var broken = bundles[0];
        _rig.Fail(broken, 404);
        var panel = _rig.OpenUpdatePanel();
        _rig.Until(() => _rig.Dialog is not null);
        Assert.Equal(UpdatePanel.DownloadFailedText, _rig.Dialog!.txtMsg.Text);
        // The failed attempt leaves its count on the status line; the part after the slash is the
        // total.
        var firstTotal = int.Parse(panel.txtContent.Text.Split('/')[1]);

        _rig.Heal(broken);
        _rig.PressOk();
        Started(panel);
        // The retry counts one file, the broken one, so the bundles that did arrive were kept.
        Assert.Equal("下载最新资源1/1", panel.txtContent.Text);
        // With a first total of 1, the 1/1 above would prove nothing about kept files.
        Assert.True(firstTotal > 1);
    }

    [Fact]
    public void DuringARealDownloadTheStatusLineCountsFilesAndTheBarRisesWithTheBytes()
    {
        TwoVersions(newFiles: 4);
        // Each file waits until the test lets one through, so every step of the download can be seen.
        var gate = new SemaphoreSlim(0);
        foreach (var bundle in Directory.GetFiles(Path.Combine(_rig.ServerTree, "PC", "Hotfix"), "*.bundle"))
            _rig.Answer("/PC/Hotfix/" + Path.GetFileName(bundle), async c =>
            {
                // The wait is tied to the request, so a handler still held at the gate ends when
                // its client goes away.
                await gate.WaitAsync(c.RequestAborted);
                await LocalHttpServer.ServeFile(c, _rig.ServerTree);
            });
        var panel = _rig.OpenUpdatePanel();

        var fills = new List<float>();
        // The total is unknown until the first status line shows it; the large start value just
        // lets the loop make its first pass. If that line ends in 1/4, total becomes 4 and the
        // loop ends after the fourth file.
        int total = int.MaxValue;
        for (int done = 1; done <= total; done++)
        {
            // One permit lets one bundle through, so the count can rise by one before the next
            // pass.
            gate.Release();
            string prefix = $"下载最新资源{done}/";
            _rig.Until(() => panel.txtContent.Text.StartsWith(prefix, StringComparison.Ordinal));
            if (done == 1) total = int.Parse(panel.txtContent.Text[prefix.Length..], CultureInfo.InvariantCulture);
            Assert.Equal($"下载最新资源{done}/{total}", panel.txtContent.Text);
            fills.Add(panel.imgProgress.FillAmount);
        }

        Assert.True(total > 1);
        // float.Epsilon is the smallest positive float, so the range means above zero and at most
        // full.
        Assert.All(fills, f => Assert.InRange(f, float.Epsilon, 1f));
        // Sorting and dropping duplicates must change nothing, which holds just for a strictly
        // rising list: 0.2, 0.5, 0.5 would lose an entry and fail.
        Assert.Equal(fills.OrderBy(f => f).Distinct(), fills);
        Assert.Equal(1f, fills[^1]);
        Started(panel);
    }

    [Fact]
    public void TheBarFillsOverSixSecondsWhileTheVersionIsAskedAndStaysFull()
    {
        TwoVersions();
        // This answer stays open until the client gives up, so the bar moves by time alone.
        _rig.Answer(VersionPath, c => Task.Delay(Timeout.Infinite, c.RequestAborted));
        var panel = _rig.OpenUpdatePanel();
        Assert.Equal(0f, panel.imgProgress.FillAmount);
        _rig.Host.RunFor(3);
        // Three of six seconds is about half; the wide range leaves room for frame steps and for a
        // fill that is not linear.
        Assert.InRange(panel.imgProgress.FillAmount, 0.3f, 0.9f);
        // 3 + 3.1 seconds is just past the six, and the further second below shows that the bar
        // neither wraps nor falls back.
        _rig.Host.RunFor(3.1);
        Assert.Equal(1f, panel.imgProgress.FillAmount);
        _rig.Host.RunFor(1);
        Assert.Equal(1f, panel.imgProgress.FillAmount);
    }

    [Fact]
    public void AfterTheHandOverThePanelStaysOpenAndSetTitleChangesItsStatusLine()
    {
        _rig.Config.EPlayMode = PlayMode.Offline;
        _rig.StartOffline();
        var panel = _rig.OpenUpdatePanel();
        Started(panel);
        // A few frames after the hand-over give a late close the chance to happen before the panel
        // is looked up.
        _rig.Host.RunFrames(3);
        Assert.Same(panel, AotUIManager.Instance.GetUI<UpdatePanel>());
        panel.SetTitle("进入游戏 2/2");
        Assert.Equal("进入游戏 2/2", panel.txtContent.Text);
    }

    /// <summary>
    /// The marker reads client version, "|", resource version, and the client part alone decides.
    /// It must parse to the installed version 1, so a missing, empty or unreadable marker leads to
    /// a wipe, while other resources do not.
    /// </summary>
    [Theory]
    [InlineData(null, true)]              // no marker
    [InlineData("1|10002", false)]        // same client, other resources
    [InlineData("1", false)]              // no "|": the whole text is the client version
    [InlineData("2|10001", true)]         // another client version
    [InlineData("2", true)]
    [InlineData("", true)]                // cut short by a crash
    [InlineData("abc|10001", true)]
    public void TheSandboxIsWipedOnlyWhenTheMarkerNamesAnotherClient(string? marker, bool wiped)
    {
        TwoVersions();
        Directory.CreateDirectory(_rig.Sandbox);
        // A file that the updater knows nothing of stands for the sandbox's content: it survives
        // unless the whole folder is wiped.
        var sentinel = Path.Combine(_rig.Sandbox, "kept-by-the-sandbox.txt");
        File.WriteAllText(sentinel, "x");
        if (marker is not null) File.WriteAllText(_rig.MarkerFile, marker);
        var panel = _rig.OpenUpdatePanel();
        Started(panel);
        Assert.Equal(!wiped, File.Exists(sentinel));
        // A wipe writes the marker anew as 1|10001; without one the old text stays as it was, so
        // 1|10002 is still there afterwards.
        Assert.Equal(wiped ? "1|10001" : marker, File.ReadAllText(_rig.MarkerFile));
        Assert.False(File.Exists(_rig.MarkerFile + ".tmp"));
    }
}
