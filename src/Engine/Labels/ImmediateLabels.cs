using System.Numerics;

namespace Engine;

/// <summary>
/// Immediate-mode text labels: components ask for them during the GUI pass, every frame anew, and the desktop
/// host draws them over everything else the world renders, on-screen controls included. Only the current
/// frame's labels are kept, so the headless host, which renders nothing, never touches the window or piles
/// them up.
/// </summary>
public static class ImmediateLabels
{
    /// <summary>One world's labels of the current frame.</summary>
    internal sealed class Frame
    {
        public readonly List<ImmediateLabel> Labels = new();
        // One encoded text per label slot, so a label that keeps its text is not re-encoded each frame.
        public readonly List<TextBuffer> Buffers = new();
        public long FrameCount = -1;

        public void Render()
        {
            if (FrameCount != World.Current.FrameCount || Labels.Count == 0) return;
            var atlas = FontAtlas.Shared;
            while (Buffers.Count < Labels.Count) Buffers.Add(new TextBuffer());
            for (int i = 0; i < Labels.Count; i++)
            {
                var label = Labels[i];
                var buffer = Buffers[i];
                buffer.Set(label.Text, atlas);
                float size = label.FontSize > 0 ? label.FontSize : LabelStyle.DefaultFontSize;
                var at = Place(label.Rect, label.Alignment, buffer.Measure(atlas, size));
                buffer.Draw(atlas, at, size, label.TextColor.ToWindow());
            }
        }
    }

    /// <summary>Asks for <paramref name="text"/> in <paramref name="rect"/> (window pixels from the top-left) this frame.</summary>
    public static void Draw(Rect rect, string text, LabelStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(style);
        var world = World.Current;
        var frame = world.Labels;
        if (frame.FrameCount != world.FrameCount)
        {
            frame.FrameCount = world.FrameCount;
            frame.Labels.Clear();
        }
        frame.Labels.Add(new ImmediateLabel(rect, text, style.Alignment, style.FontSize, style.NormalTextColor));
    }

    /// <summary>The labels asked for so far in the current frame, in call order.</summary>
    public static IReadOnlyList<ImmediateLabel> ThisFrame
    {
        get
        {
            var world = World.Current;
            var frame = world.Labels;
            return frame.FrameCount == world.FrameCount
                ? frame.Labels
                : Array.Empty<ImmediateLabel>();
        }
    }

    /// <summary>The top-left corner of text of <paramref name="size"/> placed in <paramref name="rect"/>.</summary>
    public static Vector2 Place(Rect rect, TextAlignment alignment, Vector2 size) => TextPlacement.Place(rect, alignment, size);
}
