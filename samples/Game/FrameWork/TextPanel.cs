using System.Numerics;
using Engine;

namespace FrameWork;

/// <summary>
/// The game's simplest screen: a framed panel of text lines in the middle of the launcher's base canvas. It
/// is built in code, as the launcher's built-in panel templates know nothing of the game.
/// </summary>
public static class TextPanel
{
    public const string BaseCanvasPath = "Canvas/UICanvas/BaseCanvas";
    public const float LineHeight = 96f;
    public const float Width = 1100f;

    /// <summary>Puts a panel named <paramref name="name"/> showing <paramref name="lines"/> on top of the launcher's panels.</summary>
    public static SceneObject Show(string name, params string[] lines)
    {
        var baseCanvas = SceneObject.Find(BaseCanvasPath)
                         ?? throw new InvalidOperationException($"The scene has no \"{BaseCanvasPath}\".");
        var rect = new RectTransform { Size = new Vector2(Width, LineHeight * lines.Length + 80f) };
        var panel = new SceneObject(name, rect);
        panel.Transform.SetParent(baseCanvas.Transform, false);
        // The launcher's panel manager orders every child of the base canvas by its canvas.
        var canvas = panel.AddComponent<Canvas>();
        canvas.SortingOverride = true;
        canvas.SortingOrder = 90;
        panel.AddComponent<Image>().Color = RgbaColor.FromBytes(28, 52, 84, 235);

        float top = (lines.Length - 1) * LineHeight / 2;
        for (int i = 0; i < lines.Length; i++)
        {
            var lineRect = new RectTransform
            {
                AnchoredPosition = new Vector2(0, top - i * LineHeight),
                Size = new Vector2(Width - 80f, LineHeight),
            };
            var line = new SceneObject("Line" + i, lineRect);
            line.Transform.SetParent(panel.Transform, false);
            var label = line.AddComponent<TextLabel>();
            label.Text = lines[i];
            label.FontSize = i == 0 ? 60f : 44f;
            label.RaycastTarget = false;
        }
        return panel;
    }
}
