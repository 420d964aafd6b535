using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Looks at the x-y plane from its object's position, +y up and +x to the right, and draws the live sprite
/// renderers into the window (desktop host only) in a render pass, lowest sorting order first.
/// </summary>
public sealed class WorldCamera : Component
{
    /// <summary>World units that fit the window's height.</summary>
    public float ViewHeight = 10f;

    private static readonly Comparison<SpriteRenderer> s_drawingOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence);

    // Reused every frame so drawing allocates nothing once the scene has settled.
    private readonly List<SpriteRenderer> _visible = new();
    private Vector2[] _corners = new Vector2[8];
    private Action? _pass;

    /// <summary>Window pixels per world unit at the present screen height.</summary>
    public float PixelsPerUnit => ViewHeight > 0 ? Screen.Height / ViewHeight : 0f;

    /// <summary>Where a world point lands in the window, in pixels from its top-left corner.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var eye = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2(Screen.Width / 2f + (world.X - eye.X) * ppu, Screen.Height / 2f - (world.Y - eye.Y) * ppu);
    }

    protected override void OnCreated()
    {
        _pass = Draw;
        World.Current.AddRenderPass(_pass, RenderLayer.World);
    }

    protected override void OnDestroyed()
    {
        if (_pass is not null && World.IsRunning) World.Current.RemoveRenderPass(_pass);
    }

    private void Draw()
    {
        if (!IsActiveAndEnabled) return;
        _visible.Clear();
        foreach (var r in World.Current.Sprites.Renderers)
            if (r.Sprite is not null && r.IsActiveAndEnabled) _visible.Add(r);
        _visible.Sort(s_drawingOrder);
        foreach (var r in _visible) DrawSprite(r);
    }

    private void DrawSprite(SpriteRenderer renderer)
    {
        var toWorld = renderer.Transform.LocalToWorld;
        float flip = renderer.HorizontalFlip ? -1f : 1f;
        foreach (var shape in renderer.Sprite!.Shapes)
        {
            var points = shape.Points;
            if (_corners.Length < points.Count) _corners = new Vector2[points.Count * 2];
            for (int i = 0; i < points.Count; i++)
                _corners[i] = WorldToScreen(Vector3.Transform(new Vector3(points[i].X * flip, points[i].Y, 0f), toWorld));
            var color = shape.Color.Tinted(renderer.Color).ToWindow();
            for (int i = 1; i + 1 < points.Count; i++)
                DrawTriangle(_corners[0], _corners[i], _corners[i + 1], color);
        }
    }

    private static void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // The window wants the corners counter-clockwise as seen on screen; mirroring and the y-down screen
        // can turn a shape's own order round, so it is put right per triangle.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }
}
