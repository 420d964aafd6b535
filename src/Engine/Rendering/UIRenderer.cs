/*
 * Walks the batches of a draw list in order and draws each item according to the type of its
 * graphic. The item's alpha fades the graphic's own colour, and a result that is fully transparent
 * is dropped before a texture or font is fetched. A label keeps its encoded text in a buffer
 * stored on the label itself, which is filled, measured, placed and then drawn with the shared
 * atlas.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>Draws a laid-out UI into the window: images as filled rectangles or tinted pictures, labels with the shared font.</summary>
internal static class UIRenderer
{
    public static void Draw(UIDrawList list)
    {
        var items = list.Items;
        foreach (ref readonly var batch in list.Batches)
        {
            for (int i = batch.Start; i < batch.Start + batch.Count; i++)
            {
                ref readonly var item = ref items[i];
                // Written as a negation so that NaN is skipped along with zero and negative alpha.
                if (!(item.Alpha > 0f)) continue;
                switch (item.Graphic)
                {
                    case Image image: DrawImage(image, item); break;
                    case TextLabel label: DrawLabel(label, item); break;
                }
            }
        }
    }

    private static void DrawImage(Image image, in UIDrawItem item)
    {
        float fill = image.FillAmount;
        var r = item.ScreenRect;
        if (fill <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        var color = image.Color.Faded(item.Alpha).ToWindow();
        // A faint colour can round to zero here: an opacity of 0.001 gives 0.255, so byte 0.
        if (color.A == 0) return;
        var dest = new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
        if (image.Texture is { Length: > 0 } path && TextureCache.Shared.Get(path) is { } texture)
        {
            // Source and target shrink by the same fraction, so the picture is cropped from the
            // right, not squeezed: fill 0.5 on a 200-wide item shows the left half in 100 pixels.
            var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, color);
        }
        else
        {
            Raylib.DrawRectangleRec(dest, color);
        }
    }

    private static void DrawLabel(TextLabel label, in UIDrawItem item)
    {
        if (label.Text.Length == 0) return;
        var color = label.Color.Faded(item.Alpha).ToWindow();
        if (color.A == 0) return;
        var atlas = FontAtlas.Shared;
        var buffer = label.Buffer ??= new TextBuffer();
        // Must precede Measure, which reads the encoded bytes.
        buffer.Set(label.Text, atlas);
        float size = label.FontSize * item.Scale;
        if (!(size > 0f)) return;
        var measured = buffer.Measure(atlas, size);
        var at = TextPlacement.Place(item.ScreenRect, label.Alignment, measured);
        // Whole pixels keep the glyphs sharp.
        buffer.Draw(atlas, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, color);
    }
}
