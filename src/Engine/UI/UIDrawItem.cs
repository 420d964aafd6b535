namespace Engine;

/// <summary>One graphic as the frame draws it: where on the screen, how opaque, at what scale.</summary>
internal struct UIDrawItem
{
    public Graphic Graphic;
    /// <summary>The graphic's rectangle in screen pixels, origin at the top-left corner, y down.</summary>
    public Rect ScreenRect;
    /// <summary>The product of the canvas groups' alphas above and on the graphic's object.</summary>
    public float Alpha;
    /// <summary>Screen pixels per canvas unit, from the canvas scaler of the graphic's root canvas.</summary>
    public float Scale;
    /// <summary>Whether a graphic raycaster on one of the graphic's canvases lets the pointer reach it.</summary>
    public bool Raycastable;
}
