/*
 * Runs the whole start-up on a FlowRig and checks where it ends: in the game, at the splash, or in
 * a fault. StartLaunch writes the configuration for a mode and adds the Launch component, then
 * each test steps the rig until one of the possible ends is reached. LoadDllStarted stands for
 * having entered the game, and Splash is null while that panel is not registered.
 */
using Engine;
using Launcher;
using Launcher.Tests.Flow;
using Packages;

namespace Launcher.Tests.Startup;

/// <summary>The last step of the start-up: straight into the game in editor simulation, the splash in every other mode.</summary>
public class StartUpBranchTests : IDisposable
{
    private readonly FlowRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private void StartLaunch(int mode)
    {
        // The mode is written as a number so that a value outside the enum, such as 7, can be
        // stored too. The server address has to end in a slash, or the load would refuse it.
        File.WriteAllText(Path.Combine(_rig.Resources, "AppConfig.json"),
            $$"""{ "EPlayMode": {{mode}}, "SvrResIp": "{{_rig.Server.BaseUrl}}", "AotDll": [] }""");
        new SceneObject(Launch.ReporterName).AddComponent<LogViewer>();
        _rig.Host.Start(() => new SceneObject("Launch").AddComponent<Launch>());
    }

    private static SplashAdvicePanel? Splash => AotUIManager.Instance.GetUI<SplashAdvicePanel>();

    [Fact]
    public void EditorSimulationInTheEditorGoesStraightToTheGameWithoutSplashOrServer()
    {
        var map = new EditorSourceMap();
        // The key must equal the configuration's PackageName, which StartLaunch leaves at its
        // default "DefaultPackage".
        map.Packages["DefaultPackage"] = new EditorSourceMap.Package();
        EditorSimulation.SourceMapPath = Path.Combine(_rig.Root, EditorSourceMap.DefaultFileName);
        File.WriteAllText(EditorSimulation.SourceMapPath, map.ToJson());
        Application.IsEditor = true;

        StartLaunch((int)PlayMode.EditorSimulate);
        // Waits for any of the three ends, so a start-up that takes the wrong branch is caught by
        // the assertions below and not by an endless wait.
        _rig.Until(() => _rig.LoadDllStarted || Splash is not null || _rig.Running.IsCompleted);

        Assert.True(_rig.LoadDllStarted);
        Assert.Null(Splash);
        Assert.Empty(_rig.Server.Requests);
    }

    [Theory]
    [InlineData(PlayMode.Offline)]
    [InlineData(PlayMode.Host)]
    [InlineData(PlayMode.Web)]
    public void EveryOtherModeOpensTheSplashAndLeavesTheGameToTheUpdateFlow(PlayMode mode)
    {
        _rig.BuildIntoApp(FlowRig.Assets(1));
        StartLaunch((int)mode);
        _rig.Until(() => _rig.LoadDllStarted || Splash is not null || _rig.Running.IsCompleted);

        Assert.NotNull(Splash);
        Assert.False(_rig.LoadDllStarted);
        Assert.False(_rig.Running.IsCompleted); // the road goes on through the splash
    }

    [Theory]
    [InlineData(PlayMode.EditorSimulate)] // outside the editor
    [InlineData((PlayMode)7)]
    public void AModeThePackageCannotSetUpEndsTheStartUpBeforeTheBranch(PlayMode mode)
    {
        // Both values pass the load, because a numeric mode is not range-checked there. The
        // refusal comes from the package set-up, which is why the logged error names
        // AotResManager.Init.
        StartLaunch((int)mode);
        _rig.Until(() => _rig.Running.IsCompleted);

        Assert.True(_rig.Running.IsFaulted);
        Assert.Null(Splash);
        Assert.False(_rig.LoadDllStarted);
        Assert.Single(Log.Latest(), l => l.Level == LogLevel.Error && l.Text.Contains(nameof(AotResManager.Init)));
    }
}
