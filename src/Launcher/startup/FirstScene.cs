using Engine;

namespace Launcher;

/// <summary>
/// The app's first scene: the log viewer "Reporter", the canvas tree that the panel manager looks up, and
/// last the object carrying <see cref="Launch"/>, whose creation starts everything.
/// </summary>
public static class FirstScene
{
    public const string Name = "Launch";

    public static Scene Load() => World.Current.Scenes.Load(Name, _ => Build());

    private static void Build()
    {
        var reporter = new SceneObject(Launch.ReporterName);
        reporter.AddComponent<LogViewer>();
        reporter.AddComponent<DontDestroy>();

        var canvas = new SceneObject("Canvas");
        var camera = new SceneObject("UICamera");
        camera.Transform.SetParent(canvas.Transform, false);
        var uiCanvas = new SceneObject("UICanvas");
        uiCanvas.Transform.SetParent(canvas.Transform, false);
        var baseCanvas = new SceneObject("BaseCanvas");
        baseCanvas.Transform.SetParent(uiCanvas.Transform, false);

        var entry = new SceneObject("Launch");
        entry.AddComponent<Launch>();
    }
}
