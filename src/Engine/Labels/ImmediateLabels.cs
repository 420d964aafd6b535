using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Immediate-mode text labels: components ask for them during the GUI pass, every frame anew, and the desktop
/// host draws them over everything else the world renders, on-screen controls included. Only the current
/// frame's labels are kept, so the headless host, which renders nothing, never touches the window or piles
/// them up.
/// </summary>
public static class ImmediateLabels
{
    private sealed class Frame
    {
        public readonly List<ImmediateLabel> Labels = new();
        // One encoded text per label slot, so a label that keeps its text is not re-encoded each frame.
        public readonly List<TextBuffer> Buffers = new();
        public long FrameCount = -1;

        public Frame(World world) => ScreenOverlay.For(world).Add(ScreenOverlay.LabelsLayer, Render);

        private void Render()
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

    private static readonly ConditionalWeakTable<World, Frame> s_worlds = new();

    /// <summary>Asks for <paramref name="text"/> in <paramref name="rect"/> (window pixels from the top-left) this frame.</summary>
    public static void Draw(Rect rect, string text, LabelStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(style);
        var world = World.Current;
        var frame = s_worlds.GetValue(world, static w => new Frame(w));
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
            return s_worlds.TryGetValue(world, out var frame) && frame.FrameCount == world.FrameCount
                ? frame.Labels
                : Array.Empty<ImmediateLabel>();
        }
    }

    /// <summary>The top-left corner of text of <paramref name="size"/> placed in <paramref name="rect"/>.</summary>
    public static Vector2 Place(Rect rect, LabelAlignment alignment, Vector2 size)
    {
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float x = column switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - size.X) / 2f,
            _ => rect.XMax - size.X,
        };
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - size.Y) / 2f,
            _ => rect.YMax - size.Y,
        };
        return new Vector2(x, y);
    }
}
