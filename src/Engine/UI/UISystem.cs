namespace Engine;

/// <summary>
/// The UI's share of one engine: the live canvases, the pointer's way to the buttons, and the render pass that
/// draws the canvases. One per world, made with it.
/// </summary>
internal sealed class UISystem
{
    // Canvases whose objects have been active at least once and are not destroyed, in creation order.
    private readonly List<Canvas> _canvases = new();
    private readonly UIDrawList _drawList = new();
    // The button the pointer went down on; a release over the same button clicks it.
    private Button? _pressed;

    public void AddCanvas(Canvas canvas) => _canvases.Add(canvas);

    public void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Lays out the current screen; the list stays valid until the next call.</summary>
    public UIDrawList Layout()
    {
        _drawList.Build(_canvases, Screen.Width, Screen.Height);
        return _drawList;
    }

    /// <summary>The button that a press at <paramref name="point"/> (screen pixels from the top-left) would reach, or null.</summary>
    public Button? ButtonAt(System.Numerics.Vector2 point)
    {
        var hit = Layout().HitTest(point);
        if (hit is null) return null;
        // The topmost graphic takes the pointer even when no button owns it, so a panel shields what lies beneath.
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<Button>() is { } button)
                return button.IsActiveAndEnabled ? button : null;
        return null;
    }

    public void DispatchPointer()
    {
        bool pressed = Input.PointerPressedThisFrame;
        bool released = Input.PointerReleasedThisFrame;
        if (!pressed && !released) return;
        if (pressed) _pressed = ButtonAt(Input.PointerPosition);
        if (!released) return;
        var target = _pressed;
        _pressed = null;
        if (target is not null && ReferenceEquals(ButtonAt(Input.PointerPosition), target)) target.Click();
    }

    public void Render() => UIRenderer.Draw(Layout());
}
