/*
 * Checks canvas scaling, layout, draw order and group alpha, along with the limits of image fill
 * and colour values. The tests build scene objects in code, directly or through UITree, and read
 * back component properties or the resulting draw items, without comparing drawn pixels. The host
 * is created before those objects and disposed after each test. Some tests change an order, an
 * active flag or an alpha after the first reading and expect the next reading to follow.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class CanvasLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Match 0 uses the width ratio and match 1 the height ratio. For 3840 x 540 the ratios are 2
    /// and 0.5; halfway between their base-2 logarithms, 1 and -1, lies 0, and 2^0 = 1, where a
    /// plain average would give 1.25. A screen without width gives 1 instead of a scale of 0.
    /// </summary>
    [Theory]
    // screen, reference 1920 x 1080, match -> pixels per canvas unit
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0f, 2f / 3f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 540, 0.5f, 1f)]
    [InlineData(0, 1080, 0f, 1f)]
    public void TheScalerScalesByWidthByHeightOrALogarithmicBlend(int width, int height, float match, float expected)
    {
        var scaler = new SceneObject("s").AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.WidthOrHeightMatch = match;
        Assert.Equal(expected, scaler.ScaleFactor(width, height), 4);
    }

    [Fact]
    public void RectanglesAreLaidOutInCanvasUnitsAndDrawnInScreenPixelsFromTheTopLeft()
    {
        // 1280 x 720 against 1920 x 1080: two pixels for every three canvas units.
        var root = UITree.RootCanvas(screenWidth: 1280, screenHeight: 720);
        var panel = UITree.Element("panel", root, new Vector2(300, 150), new Vector2(600, 300));
        var image = UITree.ImageOn(panel);
        var inner = UITree.ImageOn(UITree.Stretched("inner", panel));
        var rt = (RectTransform)inner.Transform;
        rt.OffsetMin = new Vector2(30, 30);
        rt.OffsetMax = new Vector2(-30, -30);

        var item = UITree.ItemOf(image);
        // The panel spans 300 to 900 across and 150 to 450 up in canvas units, which is 200 to 600
        // and 100 to 300 in pixels. Screen y runs down from the top, so the upper edge lies at 720
        // - 300 = 420.
        Assert.Equal(new Rect(200, 720 - 300, 400, 200), item.ScreenRect);
        Assert.Equal(2f / 3f, item.Scale, 5);
        // The inset of 30 units is 20 pixels on each side, so 400 x 200 shrinks to 360 x 160.
        Assert.Equal(new Rect(220, 720 - 280, 360, 160), UITree.ItemOf(inner).ScreenRect);
    }

    [Fact]
    public void CanvasesDrawBySortingOrderAndTheirChildrenInHierarchyOrder()
    {
        var root = UITree.RootCanvas();
        UITree.ImageOn(UITree.Stretched("background", root));
        var high = UITree.Stretched("high", root);
        UITree.SortingCanvas(high, 20);
        UITree.ImageOn(UITree.Stretched("high-1", high));
        UITree.ImageOn(UITree.Stretched("high-2", high));
        var low = UITree.Stretched("low", root);
        UITree.SortingCanvas(low, 5);
        var lowChild = UITree.Stretched("low-1", low);
        UITree.ImageOn(lowChild);
        // Without its override a nested canvas is drawn with its parent, whatever its own order says.
        var inline = UITree.Stretched("inline", low);
        inline.AddComponent<Canvas>().SortingOrder = 99;
        UITree.ImageOn(inline);
        UITree.ImageOn(UITree.Stretched("low-2", low));
        UITree.ImageOn(UITree.Stretched("foreground", root));

        // The foreground was added last but belongs to the root canvas, so it is drawn before the
        // canvases sorted at 5 and 20.
        Assert.Equal(new[] { "background", "foreground", "low-1", "inline", "low-2", "high-1", "high-2" }, UITree.DrawOrder());

        // With 1 against 5, the whole high canvas moves ahead of low, and its children keep their
        // own order.
        high.GetComponent<Canvas>()!.SortingOrder = 1;
        Assert.Equal(new[] { "background", "foreground", "high-1", "high-2", "low-1", "inline", "low-2" }, UITree.DrawOrder());

        lowChild.SetActive(false);
        high.SetActive(false);
        Assert.Equal(new[] { "background", "foreground", "inline", "low-2" }, UITree.DrawOrder());
    }

    [Fact]
    public void CanvasGroupAlphasMultiplyDownTheTreeAcrossNestedCanvases()
    {
        var root = UITree.RootCanvas();
        var outer = UITree.Stretched("outer", root);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var own = UITree.ImageOn(outer);
        var nested = UITree.Stretched("nested", outer);
        UITree.SortingCanvas(nested, 3);
        nested.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var deep = UITree.ImageOn(UITree.Stretched("deep", nested));
        var plain = UITree.ImageOn(UITree.Stretched("plain", root));

        Assert.Equal(0.5f, UITree.ItemOf(own).Alpha);
        // The nested sorting canvas does not cut the chain: 0.5 x 0.5 = 0.25.
        Assert.Equal(0.25f, UITree.ItemOf(deep).Alpha);
        Assert.Equal(1f, UITree.ItemOf(plain).Alpha);

        // The outer alpha counts as 1, so the nested group's 0.5 is what remains.
        outer.GetComponent<CanvasGroup>()!.Alpha = 2f; // clamped
        Assert.Equal(0.5f, UITree.ItemOf(deep).Alpha);
    }

    [Fact]
    public void FillAmountAndAlphaAreClampedAndAnUndefinedFillCountsAsEmpty()
    {
        var image = new SceneObject("i").AddComponent<Image>();
        image.FillAmount = 1.5f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -1f;
        Assert.Equal(0f, image.FillAmount);
        // This is NaN, for which each ordered comparison is false, so a clamp made only of
        // less-than and greater-than tests would let it through.
        image.FillAmount = 0f / 0f;
        Assert.Equal(0f, image.FillAmount);
        Assert.Equal(new RgbaColor(0.1f, 0.2f, 0.3f, 0.25f), new RgbaColor(0.1f, 0.2f, 0.3f, 0.5f).Faded(0.5f));
        // Six digits mean full opacity, eight carry the alpha last, and five are refused.
        Assert.Equal(RgbaColor.FromBytes(0x12, 0x34, 0x56, 0xFF), RgbaColor.Parse("#123456"));
        Assert.Equal("#12345678", RgbaColor.Parse("#12345678").ToString());
        Assert.Equal(RgbaColor.FromBytes(0x12, 0x34, 0x56, 0x78), RgbaColor.Parse("#12345678"));
        Assert.Throws<FormatException>(() => RgbaColor.Parse("#12345"));
    }
}
