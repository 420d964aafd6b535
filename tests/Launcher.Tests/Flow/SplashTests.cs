/*
 * Checks the two splash panels against game time that RunFor advances by hand, with only the panel
 * manager started, since no package is needed here. A splash fades its canvas group for three
 * seconds, then gives way to the update panel. The tests look just before and just after that
 * moment, and also cover an update panel that is already open, a template lacking the canvas
 * group, and a splash removed halfway.
 */
using Engine;
using Launcher;

namespace Launcher.Tests.Flow;

public class SplashTests : IDisposable
{
    private readonly FlowRig _rig = new(PlayMode.Offline);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TheAdviceSplashStartsTransparentFadesForThreeSecondsThenHandsOverToTheUpdatePanel()
    {
        _rig.StartManagersUIOnly();
        _rig.Host.Start(() => AotUIManager.Instance.Open<SplashAdvicePanel>());
        var splash = AotUIManager.Instance.GetUI<SplashAdvicePanel>()!;
        Assert.Equal(0f, splash.cngContent.Alpha);

        _rig.Host.RunFor(1.5);
        Assert.Equal(1f, splash.cngContent.Alpha);
        Assert.Null(AotUIManager.Instance.GetUI<UpdatePanel>());
        // 1.5 + 1.4 = 2.9 seconds: the fade out is under way but the hand-over is not yet due.
        _rig.Host.RunFor(1.4);
        Assert.True(splash.cngContent.Alpha is > 0f and < 1f);
        Assert.Null(AotUIManager.Instance.GetUI<UpdatePanel>());

        // Reaches 3.05 seconds, just past the end. The rig's frames last 0.05 seconds, so the
        // margin is a single frame.
        _rig.Host.RunFor(0.15);
        Assert.NotNull(AotUIManager.Instance.GetUI<UpdatePanel>());
        Assert.Null(AotUIManager.Instance.GetUI<SplashAdvicePanel>());
        Assert.False(splash.IsAlive);
    }

    [Fact]
    public void TheIconSplashDoesTheSameOnItsOwnCanvasGroupAndKeepsAnOpenUpdatePanel()
    {
        _rig.StartManagersUIOnly();
        var update = _rig.OpenUpdatePanel();
        _rig.Host.Start(() => AotUIManager.Instance.Open<SplashIconPanel>());
        var splash = AotUIManager.Instance.GetUI<SplashIconPanel>()!;
        Assert.Equal(0f, splash.cngBG.Alpha);
        _rig.Host.RunFor(3.05);
        // Same, not merely NotNull: the hand-over must keep the open instance, not replace it with
        // a new one.
        Assert.Same(update, AotUIManager.Instance.GetUI<UpdatePanel>());
        Assert.Null(AotUIManager.Instance.GetUI<SplashIconPanel>());
    }

    [Fact]
    public void ATemplateWithoutItsCanvasGroupLeavesTheSplashOpenAndOpensNothing()
    {
        // Overwrites the rig's temp copy, so the shipped template stays as it is for other tests.
        // The panel's own component is the only one listed, so there is no canvas group to fade.
        File.WriteAllText(Path.Combine(_rig.Resources, "AotUI", "SplashAdvicePanel.json"),
            """{ "name": "SplashAdvicePanel", "rect": {}, "components": [ { "type": "SplashAdvicePanel" } ] }""");
        _rig.StartManagersUIOnly();
        _rig.Host.Start(() => AotUIManager.Instance.Open<SplashAdvicePanel>());
        _rig.Host.RunFor(4);
        Assert.NotNull(AotUIManager.Instance.GetUI<SplashAdvicePanel>());
        Assert.Null(AotUIManager.Instance.GetUI<UpdatePanel>());
        Assert.Contains(Log.Latest(), l => l.Level == LogLevel.Error && l.Text.Contains("NullReference"));
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("destroyed")]
    public void ASplashGoneEarlyEndsItsRoutineAndLeavesANewerSplashOfItsClassAlone(string how)
    {
        _rig.StartManagersUIOnly();
        _rig.Host.Start(() => AotUIManager.Instance.Open<SplashAdvicePanel>());
        var first = AotUIManager.Instance.GetUI<SplashAdvicePanel>()!;
        _rig.Host.RunFor(1.0);
        // "closed" goes through the manager, while "destroyed" removes the owner object directly
        // without telling the manager. The routine has to end in both cases.
        if (how == "closed") AotUIManager.Instance.Close<SplashAdvicePanel>();
        else EngineObject.DestroyImmediate(first.Owner);

        // The first splash would now be 1.9 seconds old, so its end falls 1.1 seconds into the
        // life of the second.
        _rig.Host.RunFor(0.9);
        _rig.Host.Start(() => AotUIManager.Instance.Open<SplashAdvicePanel>());
        var second = AotUIManager.Instance.GetUI<SplashAdvicePanel>()!;
        Assert.NotSame(first, second);

        // Past the end of the first splash's three seconds, well inside the second's.
        _rig.Host.RunFor(1.5);
        Assert.Null(AotUIManager.Instance.GetUI<UpdatePanel>());
        Assert.Same(second, AotUIManager.Instance.GetUI<SplashAdvicePanel>());
        Assert.True(second.IsAlive);

        // Brings the second splash to 3.1 seconds, so it hands over on its own schedule.
        _rig.Host.RunFor(1.6);
        Assert.NotNull(AotUIManager.Instance.GetUI<UpdatePanel>());
        Assert.False(second.IsAlive);
        Assert.DoesNotContain(Log.Latest(), l => l.Level == LogLevel.Error && l.Text.Contains("Splash"));
    }
}
