namespace Engine;

/// <summary>
/// Lets the pointer reach the images and text labels of the canvas on its object and of the canvases nested
/// in it. Without one, a canvas is drawn but cannot be clicked.
/// </summary>
public sealed class GraphicRaycaster : Component
{
}
