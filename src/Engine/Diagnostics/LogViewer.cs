using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The on-screen log viewer: while its object is active it draws the latest log lines over the window,
/// below a band at the top of the screen that it leaves free for a game's own readouts (the demo's
/// frame-time overlay sits there, in text 3 % of the screen's height tall).
/// </summary>
public sealed class LogViewer : Component
{
    public int VisibleLines = 14;
    public float FontSize = 16f;

    /// <summary>Share of the screen's height above the lines that the viewer leaves uncovered.</summary>
    public float TopBand = 0.04f;

    // One encoded row per visible line, refreshed only when new lines were written.
    private readonly List<TextBuffer> _rows = new();
    private LogLine[] _latest = Array.Empty<LogLine>();
    private int _shown;
    private long _seen = -1;
    private Action? _pass;

    protected override void OnCreated()
    {
        _pass = Draw;
        World.Current.AddRenderPass(_pass, RenderLayer.Diagnostics);
    }

    protected override void OnDestroyed()
    {
        if (_pass is not null && World.IsRunning) World.Current.RemoveRenderPass(_pass);
        foreach (var row in _rows) row.Dispose();
        _rows.Clear();
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end].TrimEnd('\r');
    }

    /// <summary>Where the viewer's box begins, in window pixels from the top.</summary>
    internal int Top => (int)MathF.Ceiling(Screen.Height * TopBand);

    private void Draw()
    {
        if (!IsActiveAndEnabled) return;
        var atlas = FontAtlas.Shared;
        if (_latest.Length != VisibleLines)
        {
            _latest = new LogLine[VisibleLines];
            _seen = -1;
        }
        while (_rows.Count < VisibleLines) _rows.Add(new TextBuffer());
        long written = Log.WrittenCount;
        if (written != _seen)
        {
            _seen = written;
            _shown = Log.CopyLatest(_latest);
            // One row per line: a stack trace stays in the log on standard error, its message shows here.
            for (int i = 0; i < _shown; i++) _rows[i].Set(FirstLine(_latest[i].Text), atlas);
        }
        if (_shown == 0) return;
        float lineHeight = FontSize + 4f;
        int top = Top;
        Raylib.DrawRectangle(0, top, Screen.Width, (int)(lineHeight * _shown + 8), new Color(0, 0, 0, 150));
        for (int i = 0; i < _shown; i++)
        {
            var color = _latest[i].Level switch
            {
                LogLevel.Error => new Color(255, 110, 110, 255),
                LogLevel.Warning => new Color(255, 220, 90, 255),
                _ => new Color(230, 230, 230, 255),
            };
            _rows[i].Draw(atlas, new Vector2(6, top + 4 + i * lineHeight), FontSize, color);
        }
    }
}
