/*
 * Drives simulated pointer input through a headless world and checks which button's click
 * listeners run. ButtonOn gives an object an image and a button whose listener appends a tag to
 * _clicks; ClickAt simulates a click and steps a frame, after which the tests read the tags. The
 * list grows through a whole test unless it is cleared, so a later expectation repeats the earlier
 * clicks. Input positions are screen pixels with y counted down from the top, while UITree.Element
 * places things upward from the parent's lower left.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class PointerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _clicks = new();

    public void Dispose() => _host.Dispose();

    private Button ButtonOn(SceneObject obj, string tag)
    {
        UITree.ImageOn(obj);
        var button = obj.AddComponent<Button>();
        button.AddClickListener(() => _clicks.Add(tag));
        return button;
    }

    private void ClickAt(float x, float y)
    {
        Input.SimulateClick(x, y);
        _host.Step();
    }

    [Fact]
    public void AClickAtAButtonsScreenPositionRunsItsListenerAndAClickBesideItDoesNot()
    {
        // 1280 x 720 for 1920 x 1080: the button at canvas (300, 150)-(600, 300) covers pixels x 200..400, y 520..620.
        var root = UITree.RootCanvas(screenWidth: 1280, screenHeight: 720);
        // The scale is 1280 / 1920 = 2/3, so canvas y 150..300 lies 100..200 pixels above the
        // bottom edge, which is 720 - 200 = 520 to 720 - 100 = 620 from the top.
        ButtonOn(UITree.Element("ok", root, new Vector2(300, 150), new Vector2(300, 150)), "ok");
        ClickAt(300, 570);
        Assert.Equal(new[] { "ok" }, _clicks);

        // These miss by a little on each axis: y 500 is 20 pixels above the upper edge at 520, and
        // x 410 is 10 pixels right of the edge at 400.
        ClickAt(300, 500);
        ClickAt(410, 570);
        Assert.Equal(new[] { "ok" }, _clicks);
    }

    [Fact]
    public void AHiddenOrDisabledButtonGetsNothingAndTheClickReachesNoOneBeneathItEither()
    {
        var root = UITree.RootCanvas();
        var under = ButtonOn(UITree.Element("under", root, new Vector2(0, 0), new Vector2(400, 400)), "under");
        var over = UITree.Element("over", root, new Vector2(100, 100), new Vector2(100, 100));
        var overButton = ButtonOn(over, "over");
        _host.Step();
        // Canvas point (150, 150), turned into a y from the top. It lies inside both buttons,
        // since "over" spans 100..200 within the 0..400 of "under".
        float x = 150, y = 1080 - 150;

        ClickAt(x, y);
        // An inactive object is no obstacle, so the same click now reaches "under".
        over.SetActive(false);
        ClickAt(x, y);
        Assert.Equal(new[] { "over", "under" }, _clicks);

        _clicks.Clear();
        over.SetActive(true);
        overButton.Enabled = false; // its image still stands in the way
        ClickAt(x, y);
        // The second way to get nothing: "over" has its button enabled again but its object is
        // inactive, and "under" is inactive too, so no candidate is left at the point.
        under.Owner.SetActive(false);
        overButton.Enabled = true;
        overButton.Owner.SetActive(false);
        ClickAt(x, y);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void TheTopmostButtonByCanvasOrderWinsAndLabelsThatAreNoTargetLetTheClickThrough()
    {
        var root = UITree.RootCanvas();
        var back = UITree.Stretched("back", root);
        // "back" is the earlier sibling, yet its order 10 beats the 5 of "front", so the first
        // click shows that sorting order outranks tree order. Raising "front" to 11 turns the
        // result round.
        UITree.SortingCanvas(back, 10);
        ButtonOn(UITree.Element("b", back, new Vector2(0, 0), new Vector2(200, 200)), "back");
        var front = UITree.Stretched("front", root);
        UITree.SortingCanvas(front, 5);
        ButtonOn(UITree.Element("f", front, new Vector2(0, 0), new Vector2(200, 200)), "front");
        _host.Step();

        ClickAt(50, 1030);
        front.GetComponent<Canvas>()!.SortingOrder = 11;
        ClickAt(50, 1030);
        Assert.Equal(new[] { "back", "front" }, _clicks);

        // A caption over the button passes the click on to the button it belongs to.
        var caption = UITree.Element("caption", front.Transform.GetChild(0).Owner, new Vector2(0, 0), new Vector2(50, 50)).AddComponent<TextLabel>();
        // Canvas point (10, 10) lies in both the caption and its parent button. While the caption
        // is a raycast target the click climbs to the parent; once it is not, the button is hit
        // directly. Either way "front" is added once.
        ClickAt(10, 1070);
        caption.RaycastTarget = false;
        ClickAt(10, 1070);
        Assert.Equal(new[] { "back", "front", "front", "front" }, _clicks);

        // An opaque graphic on top that belongs to no button swallows the click.
        var shade = UITree.Stretched("shade", root);
        // Order 50 lies above both 10 and 11, and the stretched image covers the whole screen, so
        // the count stays at four.
        UITree.SortingCanvas(shade, 50);
        UITree.ImageOn(shade);
        ClickAt(50, 1030);
        Assert.Equal(4, _clicks.Count);
    }

    [Fact]
    public void ACanvasWithoutAGraphicRaycasterIsDrawnButNeverClicked()
    {
        var root = UITree.RootCanvas(raycaster: false);
        var obj = UITree.Element("b", root, new Vector2(0, 0), new Vector2(200, 200));
        ButtonOn(obj, "b");
        var nested = UITree.Stretched("nested", root);
        UITree.SortingCanvas(nested, 1, raycaster: true);
        // This button spans x 500..700 and belongs to the nested canvas, which has its own
        // raycaster. It is reachable although the root canvas has none.
        ButtonOn(UITree.Element("n", nested, new Vector2(500, 0), new Vector2(200, 200)), "n");
        _host.Step();

        ClickAt(50, 1030);
        ClickAt(550, 1030);
        Assert.Equal(new[] { "n" }, _clicks);
        Assert.Contains("b", UITree.DrawOrder());
    }

    [Fact]
    public void APressAndAReleaseOverDifferentButtonsIsNoClick()
    {
        var root = UITree.RootCanvas();
        ButtonOn(UITree.Element("a", root, new Vector2(0, 0), new Vector2(100, 100)), "a");
        ButtonOn(UITree.Element("b", root, new Vector2(200, 0), new Vector2(100, 100)), "b");
        _host.Step();

        // Press and release are fed as two separate frames, because ClickAt takes only one
        // position for the whole click.
        Input.BeginFrame(new Vector2(50, 1030), true, true, false);
        _host.World.RunFrame(0.016f, render: false);
        Input.BeginFrame(new Vector2(250, 1030), false, false, true);
        _host.World.RunFrame(0.016f, render: false);
        Assert.Empty(_clicks);

        // The counterpart: the pointer moves by (10, 10) between press and release but stays over
        // "b", so it still counts as a click.
        Input.BeginFrame(new Vector2(250, 1030), true, true, false);
        _host.World.RunFrame(0.016f, render: false);
        Input.BeginFrame(new Vector2(260, 1040), false, false, true);
        _host.World.RunFrame(0.016f, render: false);
        Assert.Equal(new[] { "b" }, _clicks);
    }

    [Fact]
    public void AListenerThatFailsIsLoggedAndTheNextOneStillRuns()
    {
        // No canvas or image is needed here, since Click is called directly and no hit test takes
        // place.
        var button = new SceneObject("b").AddComponent<Button>();
        button.AddClickListener(() => throw new InvalidOperationException("listener failed"));
        button.AddClickListener(() => _clicks.Add("second"));
        button.Click();
        Assert.Equal(new[] { "second" }, _clicks);
        Assert.Contains(Log.Latest(), l => l.Level == LogLevel.Error && l.Text.Contains("listener failed"));
    }
}
