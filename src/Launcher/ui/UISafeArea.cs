using System.Numerics;
using Engine;

namespace Launcher;

/// <summary>
/// Fits the UI to the screen's safe area against a design size of 1080 x 1920: moves and trims the base and
/// the input canvas by the larger inset of each axis, and shows the border bars "Left" and "Right" when there
/// is an inset to cover.
/// </summary>
public class UISafeArea
{
    public const bool OpenBlackBorder = false;
    public const bool DoubleSafe = false;

    // The safe rectangle of the last InitSafeArea of any adapter; all zero before the first.
    #pragma warning disable IDE1006 // the launcher's documented member names are kept as they are
    private static Rect g_SafeArea;
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // the launcher's documented member names are kept as they are
    private readonly float DesignScreenWidth_F;
    private readonly float DesignScreenHeight_F;
    private RectTransform? BaseCanvas;
    private RectTransform? InputCanvas;
    private RectTransform? left;
    private RectTransform? right;
    #pragma warning restore IDE1006

    internal static void Reset() => g_SafeArea = default;

    public UISafeArea()
    {
        DesignScreenWidth_F = 1080.0f;
        DesignScreenHeight_F = 1920.0f;
    }

    public static Rect SafeArea => g_SafeArea;

    /// <summary>The left inset for the current orientation: in landscape right the notch side is the screen's right.</summary>
    public static float SafeAreaLeft =>
        Screen.Orientation == ScreenOrientation.LandscapeRight ? Screen.Width - g_SafeArea.XMax : g_SafeArea.X;

    public void InitSafeArea(Transform inputCanvas, Transform baseCanvas, Transform adaptation)
    {
        InputCanvas = inputCanvas as RectTransform;
        BaseCanvas = baseCanvas as RectTransform;
        adaptation.Owner.SetActive(true);
        left = RectChild(adaptation, "Left");
        right = RectChild(adaptation, "Right");

        var s = Screen.SafeArea;
        float w = Screen.Width;
        float h = Screen.Height;
        float sx = Math.Max(s.X, w - s.XMax);
        float sy = Math.Max(s.Y, h - s.YMax);
        // The insets are screen pixels, taken off the design size as they are.
        g_SafeArea = new Rect(sx, sy, DesignScreenWidth_F - sx, DesignScreenHeight_F - sy);
        InitUISafeArea();
    }

    private void InitUISafeArea()
    {
        var g = g_SafeArea;
        var baseCanvas = Required(BaseCanvas, "base canvas");
        baseCanvas.AnchoredPosition = new Vector2(g.X, -g.Y);
        var inputCanvas = Required(InputCanvas, "input canvas");
        inputCanvas.AnchoredPosition = new Vector2(g.X, -g.Y);

        float h = DesignScreenWidth_F * ((float)Screen.Height / Screen.Width);
        var leftBar = Required(left, "bar \"Left\"");
        if (g.Y > 0)
        {
            leftBar.Owner.SetActive(true);
            leftBar.OffsetMax = Vector2.Zero;
            leftBar.OffsetMin = new Vector2(0, h - g.Y);
        }
        else leftBar.Owner.SetActive(false);

        var rightBar = Required(right, "bar \"Right\"");
        if (g.X > 0)
        {
            rightBar.Owner.SetActive(true);
            rightBar.OffsetMax = new Vector2(0, -(h - g.X));
            rightBar.OffsetMin = Vector2.Zero;
        }
        else rightBar.Owner.SetActive(false);

        Trim(baseCanvas);
        Trim(inputCanvas);
    }

    // Keeps the top edge's y, clears the rest; the lower edge takes its y from the current x.
    private static void Trim(RectTransform canvas)
    {
        canvas.OffsetMax = new Vector2(0, canvas.OffsetMax.Y);
        canvas.OffsetMin = new Vector2(0, canvas.OffsetMin.X);
    }

    private static RectTransform? RectChild(Transform parent, string name)
    {
        var child = parent.Find(name) ?? throw new NullReferenceException($"\"{parent.Owner.Name}\" has no child \"{name}\".");
        return child as RectTransform;
    }

    private static RectTransform Required(RectTransform? t, string what) =>
        t ?? throw new NullReferenceException($"The safe area's {what} has no rect transform.");
}
