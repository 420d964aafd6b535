using Engine.Tests.Net;

namespace Launcher.Tests.EndToEnd;

/// <summary>
/// The development editor's play mode, chosen on the command line, reaches the start of the real launcher
/// process: the shipped configuration says offline, the editor says host, and the server is asked.
/// </summary>
// Its launchers are processes of their own: beside the in-process tests, one end-to-end class at a time.
[Collection("EndToEnd")]
public sealed class EditorPlayModeEndToEndTests : IDisposable
{
    private readonly LauncherProcess _app = new();
    private readonly LocalHttpServer _server = new();

    public EditorPlayModeEndToEndTests()
    {
        _server.Answer(context => LocalHttpServer.ServeFile(context, _app.BuiltServerTree));
        _app.PointAt(_server.BaseUrl);
    }

    public void Dispose()
    {
        _server.Dispose();
        _app.Dispose();
    }

    [Fact]
    public void TheEditorRunsTheModeItNamesAgainstTheServer()
    {
        var run = _app.Start(TimeSpan.FromSeconds(90), "--editor", "--play-mode", "Host", "--quit-after", "8");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains(_server.Requests, r => r.Path.StartsWith("/PC/Hotfix/DefaultPackage.version", StringComparison.Ordinal));
        Assert.Contains("dll加载完成", run.Output);
    }
}
