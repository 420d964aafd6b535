using System.Numerics;
using Engine;

namespace Launcher;

/// <summary>
/// The app's first scene: the canvas tree that the panel manager looks up, the log viewer "Reporter", and
/// last the object carrying <see cref="Launch"/>, whose creation starts everything.
/// </summary>
public static class FirstScene
{
    public const string Name = "Launch";

    /// <summary>The UI is laid out for this screen size and scaled to the window.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);

    public static Scene Load() => World.Current.Scenes.Load(Name, _ => Build());

    private static void Build()
    {
        // The canvases come before the log viewer so that the viewer draws over the UI.
        BuildCanvasTree();

        var reporter = new SceneObject(Launch.ReporterName);
        reporter.AddComponent<LogViewer>();
        reporter.AddComponent<DontDestroy>();

        var entry = new SceneObject("Launch");
        entry.AddComponent<Launch>();
    }

    /// <summary>"Canvas" with its camera "UICamera" and the scaled "UICanvas", whose "BaseCanvas" holds the panels.</summary>
    internal static SceneObject BuildCanvasTree()
    {
        var canvas = new SceneObject("Canvas");
        var camera = new SceneObject("UICamera");
        camera.Transform.SetParent(canvas.Transform, false);
        camera.AddComponent<Camera>();

        var uiCanvas = new SceneObject("UICanvas", new RectTransform());
        uiCanvas.Transform.SetParent(canvas.Transform, false);
        uiCanvas.AddComponent<Canvas>();
        uiCanvas.AddComponent<CanvasScaler>().ReferenceResolution = ReferenceResolution;
        uiCanvas.AddComponent<GraphicRaycaster>();

        var baseRect = new RectTransform();
        baseRect.Stretch();
        var baseCanvas = new SceneObject("BaseCanvas", baseRect);
        baseCanvas.Transform.SetParent(uiCanvas.Transform, false);
        return canvas;
    }
}
