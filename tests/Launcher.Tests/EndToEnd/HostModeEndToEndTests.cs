using Engine.Tests.Net;
using Microsoft.AspNetCore.Http;

namespace Launcher.Tests.EndToEnd;

/// <summary>
/// The real launcher process in its window, in host mode against the sample package served on 127.0.0.1: an
/// app that ships no package files downloads all of them, hands over to the game, and on a second start
/// downloads nothing.
/// </summary>
// Its launchers are processes of their own: beside the in-process tests, one end-to-end class at a time.
[Collection("EndToEnd")]
public class HostModeEndToEndTests : IDisposable
{
    private readonly LauncherProcess _app = new();
    private readonly LocalHttpServer _server = new();

    // Holds back the second half of every package file for a while, so a screenshot catches the download.
    private volatile int _bundleHoldMilliseconds = 4000;

    public HostModeEndToEndTests()
    {
        _server.Answer(Serve);
        _app.MakeThinHostApp(_server.BaseUrl);
    }

    public void Dispose()
    {
        _server.Dispose();
        _app.Dispose();
    }

    private async Task Serve(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        if (!path.EndsWith(".bundle", StringComparison.Ordinal) || _bundleHoldMilliseconds == 0)
        {
            await LocalHttpServer.ServeFile(context, _app.BuiltServerTree);
            return;
        }
        var bytes = LocalHttpServer.FileUnder(_app.BuiltServerTree, path);
        if (bytes is null)
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.StatusCode = 200;
        context.Response.ContentLength = bytes.Length;
        int half = bytes.Length / 2;
        await context.Response.Body.WriteAsync(bytes.AsMemory(0, half), context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
        await Task.Delay(_bundleHoldMilliseconds, context.RequestAborted);
        await context.Response.Body.WriteAsync(bytes.AsMemory(half), context.RequestAborted);
    }

    private int BundleRequests => _server.Requests.Count(r => r.Path.Split('?')[0].EndsWith(".bundle", StringComparison.Ordinal));

    [Fact]
    public void TheLauncherDownloadsThePackageHandsOverToTheGameAndASecondStartDownloadsNothing()
    {
        var shot = Path.Combine(_app.Root, "downloading.png");
        var first = _app.Start(TimeSpan.FromSeconds(90), "--quit-after", "11", "--screenshot", "5.5:" + shot);
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("Updated package Version : ", first.Output);
        Assert.Contains("dll加载完成", first.Output);
        Assert.Contains(GameStartedLine, first.Output);
        Assert.True(BundleRequests > 0, first.Output);
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 1000, "no screenshot was taken:\n" + first.Output);

        _server.Reset();
        _server.Answer(Serve);
        _bundleHoldMilliseconds = 0;
        var second = _app.Start(TimeSpan.FromSeconds(60), "--quit-after", "6");
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("dll加载完成", second.Output);
        Assert.Contains(GameStartedLine, second.Output);
        Assert.Equal(0, BundleRequests);

        // Kept for a person to look at: the status line with its counter during the download.
        var keep = Environment.GetEnvironmentVariable("LAUNCHER_E2E_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, overwrite: true);
    }

    /// <summary>What the sample game's entry writes when it has taken over.</summary>
    private const string GameStartedLine = "Hotfix running: ";
}
