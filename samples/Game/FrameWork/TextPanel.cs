using System.Numerics;
using Engine;
using Raylib_cs;

namespace FrameWork;

/// <summary>A framed panel of text lines in the middle of the window, the game's simplest screen.</summary>
public sealed class TextPanel : Component
{
    public float FontSize = 32f;

    private readonly List<TextBuffer> _rows = new();
    private Action? _pass;

    public IReadOnlyList<string> Lines { get; private set; } = Array.Empty<string>();

    /// <summary>Puts a panel showing <paramref name="lines"/> on a new object named <paramref name="name"/>.</summary>
    public static TextPanel Show(string name, params string[] lines)
    {
        var panel = new SceneObject(name).AddComponent<TextPanel>();
        panel.Lines = lines;
        return panel;
    }

    protected override void OnCreated()
    {
        _pass = Draw;
        World.Current.AddRenderPass(_pass);
    }

    protected override void OnDestroyed()
    {
        if (_pass is not null && World.IsRunning) World.Current.RemoveRenderPass(_pass);
        foreach (var row in _rows) row.Dispose();
        _rows.Clear();
    }

    private void Draw()
    {
        if (!IsActiveAndEnabled || Lines.Count == 0) return;
        var atlas = FontAtlas.Shared;
        while (_rows.Count < Lines.Count) _rows.Add(new TextBuffer());
        float width = 0;
        for (int i = 0; i < Lines.Count; i++)
        {
            _rows[i].Set(Lines[i], atlas);
            width = Math.Max(width, _rows[i].Measure(atlas, FontSize).X);
        }
        float lineHeight = FontSize * 1.5f;
        float boxWidth = width + 2 * FontSize;
        float boxHeight = lineHeight * Lines.Count + FontSize;
        var origin = new Vector2((Screen.Width - boxWidth) / 2, (Screen.Height - boxHeight) / 2);
        var box = new Rectangle(origin.X, origin.Y, boxWidth, boxHeight);
        Raylib.DrawRectangleRec(box, new Color(28, 52, 84, 235));
        Raylib.DrawRectangleLinesEx(box, 3, new Color(120, 180, 255, 255));
        for (int i = 0; i < Lines.Count; i++)
        {
            var size = _rows[i].Measure(atlas, FontSize);
            _rows[i].Draw(atlas, new Vector2(origin.X + (boxWidth - size.X) / 2, origin.Y + FontSize / 2 + i * lineHeight), FontSize, Color.White);
        }
    }
}
