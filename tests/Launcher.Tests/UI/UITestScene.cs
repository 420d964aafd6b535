using Engine;
using Launcher;

namespace Launcher.Tests.UI;

/// <summary>
/// A headless engine with the first scene's canvas tree on a 1920 x 1080 screen, a temp resources folder that
/// holds the shipped panel templates, and an initialised panel manager.
/// </summary>
public abstract class UITestScene : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "launcher-ui-" + Guid.NewGuid().ToString("N"));

    protected UITestScene(bool init = true)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "AotUI");
        Directory.CreateDirectory(Path.Combine(Dir, "AotUI"));
        foreach (var file in Directory.GetFiles(shipped))
            File.Copy(file, Path.Combine(Dir, "AotUI", Path.GetFileName(file)));
        Application.ResourcesPath = Dir;
        Application.PersistentDataPath = Dir;
        Screen.Report(1920, 1080);
        if (!init) return;
        FirstScene.BuildCanvasTree();
        RunToEnd(AotUIManager.Instance.Init());
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    protected static AotUIManager UI => AotUIManager.Instance;

    protected static Transform BaseCanvas => SceneObject.Find("Canvas/UICanvas/BaseCanvas")!.Transform;

    /// <summary>Steps frames until <paramref name="task"/> has ended, then surfaces its failure.</summary>
    protected void RunToEnd(Task task)
    {
        for (int i = 0; i < 10 && !task.IsCompleted; i++) Host.Step();
        Assert.True(task.IsCompleted, "the task did not end");
        task.GetAwaiter().GetResult();
    }

    protected void WriteTemplate(string name, string json) =>
        File.WriteAllText(Path.Combine(Dir, "AotUI", name + ".json"), json);

    /// <summary>Clicks the middle of a graphic as the screen shows it, and runs the frame that delivers it.</summary>
    protected void ClickOn(Graphic graphic)
    {
        var r = ScreenRectOf(graphic);
        Input.SimulateClick(r.X + r.Width / 2, r.Y + r.Height / 2);
        Host.Step();
    }

    protected static Rect ScreenRectOf(Graphic graphic)
    {
        foreach (var item in World.Current.UI.Layout().Items)
            if (item.Graphic == graphic) return item.ScreenRect;
        throw new InvalidOperationException(graphic + " is not on screen.");
    }

    protected static int ErrorsMentioning(string text) =>
        Log.Latest().Count(l => l.Level == LogLevel.Error && l.Text.Contains(text));
}
