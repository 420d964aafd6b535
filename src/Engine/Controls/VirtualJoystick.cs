using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// An on-screen stick: a drag that starts on its pad deflects it, and its horizontal and vertical values
/// (right and up positive, within the unit circle) follow the pointer until the button is let go, when both
/// return to 0. Code can also set the values; they hold until the next drag.
/// </summary>
public sealed class VirtualJoystick : Component
{
    /// <summary>Centre of the pad as fractions of the window's width and height, from its top-left corner.</summary>
    public Vector2 Anchor = new(0.2f, 0.8f);

    /// <summary>Radius of the pad as a fraction of the window's shorter side, so it fits either orientation.</summary>
    public float Radius = 0.14f;

    private bool _dragging;
    private Action? _pass;

    public float Horizontal { get; private set; }

    public float Vertical { get; private set; }

    /// <summary>Centre of the pad in window pixels.</summary>
    public Vector2 CenterInPixels => new(Anchor.X * Screen.Width, Anchor.Y * Screen.Height);

    public float RadiusInPixels => Radius * Math.Min(Screen.Width, Screen.Height);

    public void SetValues(float horizontal, float vertical)
    {
        Horizontal = horizontal;
        Vertical = vertical;
    }

    protected override void OnCreated()
    {
        _pass = Draw;
        World.Current.AddRenderPass(_pass, RenderLayer.Overlay);
    }

    protected override void OnDestroyed()
    {
        if (_pass is not null && World.IsRunning) World.Current.RemoveRenderPass(_pass);
    }

    protected override void OnFrame()
    {
        var center = CenterInPixels;
        float radius = RadiusInPixels;
        var pointer = Input.PointerPosition;
        if (Input.PointerPressedThisFrame && radius > 0 && Vector2.Distance(pointer, center) <= radius)
            _dragging = true;
        if (!_dragging) return;
        if (!Input.PointerHeld)
        {
            _dragging = false;
            SetValues(0f, 0f);
            return;
        }
        var offset = (pointer - center) / radius;
        if (offset.LengthSquared() > 1f) offset = Vector2.Normalize(offset);
        // Screen y grows downwards; the stick's vertical value grows upwards.
        SetValues(offset.X, -offset.Y);
    }

    private void Draw()
    {
        if (!IsActiveAndEnabled) return;
        var center = CenterInPixels;
        float radius = RadiusInPixels;
        Raylib.DrawCircleV(center, radius, new Color(255, 255, 255, 40));
        Raylib.DrawCircleLinesV(center, radius, new Color(255, 255, 255, 120));
        var knob = center + new Vector2(Horizontal, -Vertical) * radius;
        Raylib.DrawCircleV(knob, radius * 0.42f, new Color(255, 255, 255, _dragging ? 170 : 110));
    }
}
