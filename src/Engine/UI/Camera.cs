namespace Engine;

/// <summary>
/// The view the UI is seen through. The canvases cover the screen in screen space, so the camera carries no
/// settings of its own; it marks the object that owns the view, for the code that looks it up.
/// </summary>
public sealed class Camera : Component;
