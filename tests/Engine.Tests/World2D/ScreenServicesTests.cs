/*
 * Covers the screen-facing services: immediate labels, the order of render passes, the camera's
 * mapping to pixels and the virtual joystick. Components are put on scene objects, the host steps
 * frames, and the results are read from the static label list, the world's pass list or the
 * component itself. Pixel positions count y downward, whereas world units and the stick's vertical
 * axis count upward, so several expectations flip a sign.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.World2D;

public class ScreenServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.02f);

    public void Dispose() => _host.Dispose();

    private sealed class Overlay : Component
    {
        public string Text = "";

        /// <summary>
        /// Runs again in each frame's GUI pass, so the label has to be asked for anew to stay
        /// visible.
        /// </summary>
        protected override void OnGuiPass() =>
            ImmediateLabels.Draw(new Rect(0, 0, 100, 20), Text, new LabelStyle { FontSize = 12 });
    }

    [Fact]
    public void LabelsLiveForTheFrameThatAskedForThem()
    {
        var overlay = new SceneObject("o").AddComponent<Overlay>();
        overlay.Text = "one";
        _host.Step();
        Assert.Equal(new[] { "one" }, ImmediateLabels.ThisFrame.Select(l => l.Text));

        overlay.Text = "two";
        _host.Step();
        var label = Assert.Single(ImmediateLabels.ThisFrame);
        // The style sets only the font size, so TopLeft here is the default alignment.
        Assert.Equal(("two", 12, TextAlignment.TopLeft), (label.Text, label.FontSize, label.Alignment));

        // With nobody asking, the list still has to be emptied, or the last label would linger.
        overlay.Enabled = false;
        _host.Step();
        Assert.Empty(ImmediateLabels.ThisFrame);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 10f, 20f)]
    [InlineData(TextAlignment.Top, 45f, 20f)]
    [InlineData(TextAlignment.TopRight, 80f, 20f)]
    [InlineData(TextAlignment.Left, 10f, 35f)]
    [InlineData(TextAlignment.Center, 45f, 35f)]
    [InlineData(TextAlignment.BottomRight, 80f, 50f)]
    [InlineData(TextAlignment.BottomLeft, 10f, 50f)]
    public void TextIsPlacedInItsRectangleByAlignment(TextAlignment alignment, float x, float y)
    {
        // The free space is 100 - 30 = 70 across and 40 - 10 = 30 down. Centring adds half of it,
        // giving (10 + 35, 20 + 15) = (45, 35); right and bottom add all of it, giving (80, 50).
        var at = ImmediateLabels.Place(new Rect(10, 20, 100, 40), alignment, new Vector2(30, 10));
        Assert.Equal(new Vector2(x, y), at);
    }

    [Fact]
    public void RenderPassesDrawWorldThenInterfaceThenOverlayThenDiagnosticsWhateverTheirOrderOfAdding()
    {
        // The log viewer is added first although it must be drawn last, so the order of adding
        // cannot produce the expected result.
        new SceneObject("reporter").AddComponent<LogViewer>();
        new SceneObject("stick").AddComponent<VirtualJoystick>();
        _host.Step();
        var before = _host.World.RenderPassesInDrawOrder();
        // A camera of a scene loaded later still draws first, under everything else.
        new SceneObject("camera").AddComponent<WorldCamera>();
        var after = _host.World.RenderPassesInDrawOrder();
        Assert.Equal(before.Length + 1, after.Length);
        // The camera goes in front, and the passes that were there keep their order among
        // themselves.
        Assert.Equal(before, after[1..]);
        Assert.Equal(typeof(WorldCamera), after[0].Target!.GetType());
        Assert.Equal(typeof(LogViewer), after[^1].Target!.GetType());
    }

    [Fact]
    public void TheCameraMapsWorldUnitsToWindowPixelsAroundItsPosition()
    {
        Screen.Report(1280, 720);
        var camera = new SceneObject("camera").AddComponent<WorldCamera>();
        camera.ViewHeight = 10;
        camera.Transform.Position = new Vector3(2, 1, -10);

        // 720 pixels over a view height of 10 units.
        Assert.Equal(72f, camera.PixelsPerUnit);
        Assert.Equal(new Vector2(640, 360), camera.WorldToScreen(new Vector3(2, 1, 0)));
        // One unit right adds 72 to 640, and one unit up takes 72 from 360. The differing z values
        // have no effect on the result.
        Assert.Equal(new Vector2(712, 288), camera.WorldToScreen(new Vector3(3, 2, 5)));
        Assert.Equal(new Vector2(568, 432), camera.WorldToScreen(new Vector3(1, 0, 0)));
    }

    [Fact]
    public void ADragThatStartsOnThePadDeflectsTheStickUntilRelease()
    {
        Screen.Report(1000, 1000);
        var stick = new SceneObject("stick").AddComponent<VirtualJoystick>();
        stick.Anchor = new Vector2(0.2f, 0.8f);
        stick.Radius = 0.1f; // centre (200, 800), 100 px

        Pointer(new Vector2(200, 800), held: true, pressed: true);
        Assert.Equal((0f, 0f), (stick.Horizontal, stick.Vertical));

        // 50 pixels right and 50 up, over a radius of 100. Up is a smaller pixel y but a positive
        // Vertical.
        Pointer(new Vector2(250, 750), held: true);
        Assert.Equal((0.5f, 0.5f), (stick.Horizontal, stick.Vertical));

        // Dragged past the rim, the stick stays on the unit circle.
        Pointer(new Vector2(200, 1100), held: true);
        // 300 pixels below the centre would be -3; the length is cut to 1.
        Assert.Equal((0f, -1f), (stick.Horizontal, stick.Vertical));

        // The release happens far outside the pad and still centres the stick, because the drag
        // began on it.
        Pointer(new Vector2(200, 1100), held: false, released: true);
        Assert.Equal((0f, 0f), (stick.Horizontal, stick.Vertical));

        // A press beside the pad, or plain values set by code, are left alone by the pointer.
        stick.SetValues(1f, 1f);
        // 200 pixels from the centre is outside the radius of 100, so this press does not take
        // hold. Sliding onto the pad afterwards while held must not grab the stick either.
        Pointer(new Vector2(400, 800), held: true, pressed: true);
        Pointer(new Vector2(200, 800), held: true);
        Assert.Equal((1f, 1f), (stick.Horizontal, stick.Vertical));
    }

    /// <summary>
    /// Steps one frame with the pointer in the given state. The press and release edges follow from
    /// comparing held with the previous call, so the flags passed here are only expectations, and
    /// the order of calls matters.
    /// </summary>
    private void Pointer(Vector2 at, bool held, bool pressed = false, bool released = false)
    {
        Input.SimulatePointer(at, held);
        _host.Step();
        Assert.Equal((pressed, released), (Input.PointerPressedThisFrame, Input.PointerReleasedThisFrame));
    }
}
