/*
 * Checks how UISafeArea turns the screen's reported safe area into its own static SafeArea, the
 * Left and Right bars and the offsets of two canvases. The constructor builds a small tree of
 * stretched transforms, a test reports a screen, and Init runs InitSafeArea on that tree.
 * Screen.Report has to come before Init, which works from the values reported by then.
 */
using System.Numerics;
using Engine;
using Launcher;

namespace Launcher.Tests.UI;

public class UISafeAreaTests : IDisposable
{
    // Its process reset starts every test as a fresh process would: no safe area computed yet.
    private readonly HeadlessHost _host = new();
    private readonly RectTransform _base;
    private readonly RectTransform _input;
    private readonly Transform _adaptation;

    public UISafeAreaTests()
    {
        var root = new SceneObject("Root", new RectTransform());
        _base = Stretched("BaseCanvas", root.Transform);
        _input = Stretched("InputCanvas", root.Transform);
        _adaptation = Stretched("Adaptation", root.Transform);
        // Starts inactive, so a test can tell that InitSafeArea switched it on.
        _adaptation.Owner.SetActive(false);
        Stretched("Left", _adaptation);
        Stretched("Right", _adaptation);
    }

    public void Dispose() => _host.Dispose();

    private static RectTransform Stretched(string name, Transform parent)
    {
        var rt = new RectTransform();
        rt.Stretch();
        new SceneObject(name, rt).Transform.SetParent(parent, false);
        return rt;
    }

    private RectTransform Bar(string name) => (RectTransform)_adaptation.Find(name)!;

    private void Init() => new UISafeArea().InitSafeArea(_input, _base, _adaptation);

    [Fact]
    public void A100PixelTopInsetOn1080X2400ShowsTheLeftBarAndTrimsTheCanvasesTop()
    {
        // The rect's y counts from the bottom, so a height of 2300 on a 2400 screen leaves 100
        // pixels at the top. The expected SafeArea takes them from 1920, not 2400: 1920 - 100 =
        // 1820.
        Screen.Report(1080, 2400, new Rect(0, 0, 1080, 2300));
        Init();
        Assert.Equal(new Rect(0, 100, 1080, 1820), UISafeArea.SafeArea);
        Assert.True(_adaptation.Owner.ActiveSelf);
        var left = Bar("Left");
        Assert.True(left.Owner.ActiveSelf);
        // The pairs are upper offset first, then lower. The left bar's lower offset is 2400 - 100
        // = 2300, which leaves a strip 100 high.
        Assert.Equal((Vector2.Zero, new Vector2(0, 2300)), (left.OffsetMax, left.OffsetMin));
        Assert.False(Bar("Right").Owner.ActiveSelf);
        foreach (var canvas in new[] { _base, _input })
            Assert.Equal((new Vector2(0, -100), Vector2.Zero), (canvas.OffsetMax, canvas.OffsetMin));
    }

    [Fact]
    public void AFullSafeAreaHidesBothBarsAndLeavesTheCanvasesUntouched()
    {
        Screen.Report(1080, 2400);
        Init();
        Assert.Equal(new Rect(0, 0, 1080, 1920), UISafeArea.SafeArea);
        Assert.False(Bar("Left").Owner.ActiveSelf);
        Assert.False(Bar("Right").Owner.ActiveSelf);
        foreach (var canvas in new[] { _base, _input })
            Assert.Equal((Vector2.Zero, Vector2.Zero, Vector2.Zero), (canvas.AnchoredPosition, canvas.OffsetMin, canvas.OffsetMax));
    }

    [Fact]
    public void UnequalSideInsetsUseTheLargerOneForBothSides()
    {
        Screen.Report(1080, 2400, new Rect(40, 0, 950, 2400));
        Init();
        // The left inset is 40 and the right one 1080 - (40 + 950) = 90. The larger wins, so the
        // area starts at 90 and has the width 1080 - 90 = 990.
        Assert.Equal(new Rect(90, 0, 990, 1920), UISafeArea.SafeArea);
        var right = Bar("Right");
        Assert.True(right.Owner.ActiveSelf);
        // -2310 is the inset minus the screen height, 90 - 2400.
        Assert.Equal((new Vector2(0, -2310), Vector2.Zero), (right.OffsetMax, right.OffsetMin));
        Assert.False(Bar("Left").Owner.ActiveSelf);
        // The lower offset takes its y from the x the move gave it.
        Assert.Equal((Vector2.Zero, new Vector2(0, 90)), (_base.OffsetMax, _base.OffsetMin));
        Assert.Equal(90, UISafeArea.SafeAreaLeft);
    }

    [Fact]
    public void BeforeAnyInitTheSafeAreaIsAllZeroAndTheLeftInsetDependsOnTheOrientation()
    {
        Screen.Report(2400, 1080);
        Assert.Equal(default, UISafeArea.SafeArea);
        Assert.Equal(0, UISafeArea.SafeAreaLeft);
        Screen.Report(2400, 1080, orientation: ScreenOrientation.LandscapeRight);
        // The figures fit the screen width less the safe area's width: 2400 - 0 here, and 2400 -
        // 1080 after Init.
        Assert.Equal(2400, UISafeArea.SafeAreaLeft);
        Init();
        Assert.Equal(2400 - 1080, UISafeArea.SafeAreaLeft);
    }

    [Fact]
    public void AMissingBarFailsAfterTheAdaptationObjectWasActivated()
    {
        // Destroyed at once, so the lookup of "Right" inside InitSafeArea already finds nothing.
        EngineObject.DestroyImmediate(Bar("Right").Owner);
        Screen.Report(1080, 2400, new Rect(0, 0, 1080, 2300));
        Assert.Throws<NullReferenceException>(Init);
        Assert.True(_adaptation.Owner.ActiveSelf);
        // SafeArea still has its default, so the failure came before the computed area was stored,
        // though after the activation.
        Assert.Equal(default, UISafeArea.SafeArea);
    }
}
