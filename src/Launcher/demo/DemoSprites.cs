using System.Numerics;
using Engine;

namespace demo;

/// <summary>Placeholder art of the demo scene, drawn from plain shapes; the characters face left.</summary>
public static class DemoSprites
{
    /// <summary>A party member: body, head and an eye on its left side, so its facing shows.</summary>
    public static Sprite Hero(RgbaColor body)
    {
        var dark = new RgbaColor(body.R * 0.55f, body.G * 0.55f, body.B * 0.55f);
        var skin = new RgbaColor(1f, 0.86f, 0.72f);
        return new Sprite("Hero",
            SpriteShape.Ellipse(new RgbaColor(0f, 0f, 0f, 0.25f), new Vector2(0f, -0.5f), new Vector2(0.38f, 0.1f)),
            SpriteShape.Box(dark, new Vector2(-0.15f, -0.38f), new Vector2(0.16f, 0.22f)),
            SpriteShape.Box(dark, new Vector2(0.15f, -0.38f), new Vector2(0.16f, 0.22f)),
            SpriteShape.Ellipse(body, new Vector2(0f, -0.05f), new Vector2(0.3f, 0.34f)),
            SpriteShape.Ellipse(skin, new Vector2(0f, 0.42f), new Vector2(0.24f, 0.24f)),
            SpriteShape.Box(dark, new Vector2(0f, 0.6f), new Vector2(0.5f, 0.1f)),
            SpriteShape.Ellipse(RgbaColor.Black, new Vector2(-0.12f, 0.44f), new Vector2(0.045f, 0.06f), 10));
    }

    /// <summary>The direction arrow: a wedge above the pivot, pointing along +y.</summary>
    public static Sprite Arrow() => new("Arrow",
        new SpriteShape(new RgbaColor(1f, 0.95f, 0.4f, 0.9f),
            new Vector2(0f, 1.25f), new Vector2(-0.22f, 0.92f), new Vector2(0.22f, 0.92f)));

    /// <summary>A grass tile <paramref name="size"/> large with tufts scattered the same way every time.</summary>
    public static Sprite Tile(Vector2 size, RgbaColor grass)
    {
        var shapes = new List<SpriteShape> { SpriteShape.Box(grass, Vector2.Zero, size) };
        var tuft = new RgbaColor(grass.R * 0.8f, grass.G * 0.8f, grass.B * 0.8f);
        var flower = new RgbaColor(0.95f, 0.9f, 0.55f);
        var random = new Random(7);
        for (int i = 0; i < 90; i++)
        {
            var at = new Vector2((random.NextSingle() - 0.5f) * size.X, (random.NextSingle() - 0.5f) * size.Y);
            shapes.Add(i % 9 == 0
                ? SpriteShape.Ellipse(flower, at, new Vector2(0.08f, 0.08f), 8)
                : SpriteShape.Box(tuft, at, new Vector2(0.5f + random.NextSingle() * 0.6f, 0.12f)));
        }
        // A darker band at the top edge shows where one tile meets the next.
        shapes.Add(SpriteShape.Box(tuft, new Vector2(0f, size.Y / 2f - 0.1f), new Vector2(size.X, 0.2f)));
        return new Sprite("Tile", shapes.ToArray());
    }
}
