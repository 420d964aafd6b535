using Engine;

namespace Launcher;

/// <summary>
/// The launcher's UI: finds the canvas root once, scales the UI canvas to the screen's shape, and opens and
/// closes panels. A panel is made from the template "AotUI/" + its class name, placed under the base canvas
/// with a canvas of its own, and registered under its class name: at most one live panel per class.
/// </summary>
public class AotUIManager : AotSingleton<AotUIManager>
{
    public const string TemplateFolder = "AotUI/";

    /// <summary>The root "Canvas", kept across scene loads, with every panel beneath it; set by <see cref="Init"/>.</summary>
    public SceneObject? canvasRoot;

    /// <summary>The camera of "Canvas/UICamera"; set by <see cref="Init"/>, empty when that object has none.</summary>
    public Camera? uiCamera;

    // Class name of a panel to its live panel; an entry lives from the panel's registration to its Close.
    #pragma warning disable IDE1006 // the launcher's documented member names are kept as they are
    private readonly Dictionary<string, AotPanelBase> uiList;
    #pragma warning restore IDE1006

    // Parent of every panel; unset until Init has run.
    #pragma warning disable IDE1006 // the launcher's documented member names are kept as they are
    private Transform? baseCanvas;
    #pragma warning restore IDE1006

    public AotUIManager()
    {
        uiList = new Dictionary<string, AotPanelBase>();
    }

    public override async Task Init()
    {
        await base.Init();
        canvasRoot = Required("Canvas");
        World.Current.Scenes.KeepAcrossLoads(canvasRoot);
        uiCamera = Required("Canvas/UICamera").GetComponent<Camera>();
        baseCanvas = Required("Canvas/UICanvas/BaseCanvas").Transform;
        CanvasScale();
    }

    /// <summary>Matches the UI canvas to the height on a screen at least twice as wide as high, else to the width.</summary>
    public void CanvasScale()
    {
        int width = Screen.Width;
        int height = Screen.Height;
        int q = height == 0 ? 0 : width / height;
        var scaler = Required("Canvas/UICanvas").GetComponent<CanvasScaler>()
                     ?? throw new NullReferenceException("\"Canvas/UICanvas\" has no canvas scaler.");
        scaler.WidthOrHeightMatch = q >= 2 ? 1 : 0;
    }

    /// <summary>
    /// Opens the panel of class T unless one is registered. A registered panel is returned as it is and
    /// <paramref name="args"/> are dropped; otherwise the panel is loaded and opened within the call, and the
    /// result is null although the panel now exists.
    /// </summary>
    public T? Open<T>(params object?[] args) where T : AotPanelBase
    {
        string name = typeof(T).Name;
        if (Registered(name) is { } live) return live as T;
        LoadPanel(name, args);
        return null;
    }

    /// <summary>
    /// Makes, orders, registers and opens the panel <paramref name="name"/>, without asking the registry first.
    /// A failure stops it where it happens and goes to the log; the caller never sees it.
    /// </summary>
    public void LoadPanel(string name, object?[] args)
    {
        try
        {
            var parent = baseCanvas ?? throw new NullReferenceException("The panel manager has not been initialised.");
            string path = TemplateFolder + name;
            var template = BuiltinResources.Load<SceneObject>(path)
                           ?? throw new FileNotFoundException($"The built-in resources hold no panel template \"{path}\".");
            var go = SceneObject.Instantiate(template);
            go.Name = name;

            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            go.Transform.LocalScale = System.Numerics.Vector3.One;
            go.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;

            var canvas = go.AddComponent<Canvas>();
            canvas.SortingOverride = true;
            go.AddComponent<GraphicRaycaster>();

            OrderCanvas(parent, go);
            go.SetActive(true);

            var panel = go.GetComponent<AotPanelBase>()
                        ?? throw new NullReferenceException($"The template \"{path}\" carries no panel component.");
            panel.args = args;
            uiList.Add(name, panel);
            panel.Registry = this;
            OpenRegistered(name, panel);
        }
        catch (Exception e)
        {
            // Reported the way a detached opening reports: later, on the main thread.
            MainThread.Post(() => Log.Exception(e));
        }
    }

    public T? GetUI<T>() where T : AotPanelBase => Registered(typeof(T).Name) as T;

    public void Close(Type type) => Close(type.Name);

    public void Close<T>() where T : AotPanelBase => Close(typeof(T).Name);

    /// <summary>
    /// Closes <paramref name="panel"/> itself: when another panel of its class has taken its place in the
    /// registry (this one was destroyed and opened anew), that one stays open.
    /// </summary>
    internal void Close(AotPanelBase panel)
    {
        string name = panel.GetType().Name;
        if (uiList.TryGetValue(name, out var registered) && ReferenceEquals(registered, panel)) Close(name);
        else if (panel.IsAlive) EngineObject.DestroyImmediate(panel.Owner);
    }

    /// <summary>Called as a panel is destroyed, by whatever means: its entry goes with it.</summary>
    internal void Forget(AotPanelBase panel)
    {
        string name = panel.GetType().Name;
        if (uiList.TryGetValue(name, out var registered) && ReferenceEquals(registered, panel)) uiList.Remove(name);
    }

    private void Close(string name)
    {
        if (!uiList.TryGetValue(name, out var panel)) return;
        uiList.Remove(name);
        EngineObject.DestroyImmediate(panel.Owner);
    }

    // The live panel registered under the name. A panel destroyed without Close (by the hot-update code, say)
    // leaves the registry here at the latest, so that the next Open makes a new one instead of returning it.
    private AotPanelBase? Registered(string name)
    {
        if (!uiList.TryGetValue(name, out var panel)) return null;
        if (panel.IsAlive && panel.Owner.IsAlive) return panel;
        uiList.Remove(name);
        return null;
    }

    // A panel whose opening fails is of no use open: a dialog that fails to show its request would otherwise
    // stay registered and swallow every later request. It is closed, and the failure goes to the log.
    private void OpenRegistered(string name, AotPanelBase panel)
    {
        try
        {
            panel.OnOpen();
        }
        catch
        {
            if (uiList.TryGetValue(name, out var registered) && ReferenceEquals(registered, panel)) Close(name);
            throw;
        }
    }

    /// <summary>
    /// Spreads the base canvas's children over sorting orders by their index: each gets 5 x its index, and the
    /// canvases on its active objects, its own included, gain 5 x its index again. Children above 99 are left
    /// alone. Every passing child also raises the new panel's active renderers by its offset.
    /// </summary>
    private static void OrderCanvas(Transform parent, SceneObject go)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).Owner;
            var c = child.GetComponent<Canvas>()
                    ?? throw new NullReferenceException($"\"{child.Name}\" under the base canvas has no canvas.");
            if (c.SortingOrder > 99) continue;
            int offset = 5 * i;
            c.SortingOrder = offset;
            foreach (var nested in child.GetComponentsInChildren<Canvas>())
                nested.SortingOrder += offset;
            foreach (var renderer in go.GetComponentsInChildren<Renderer>())
                renderer.SortingOrder += offset;
        }
    }

    private static SceneObject Required(string path) =>
        SceneObject.Find(path) ?? throw new NullReferenceException($"The scene has no object \"{path}\".");
}
