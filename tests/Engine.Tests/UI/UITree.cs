using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UITree
{
    /// <summary>A root canvas with a scaler and a raycaster, for a screen reported at the given size.</summary>
    public static SceneObject RootCanvas(string name = "UICanvas", int screenWidth = 1920, int screenHeight = 1080,
        Vector2? reference = null, float match = 0f, bool raycaster = true)
    {
        Screen.Report(screenWidth, screenHeight);
        var obj = new SceneObject(name, new RectTransform());
        obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = reference ?? new Vector2(1920, 1080);
        scaler.WidthOrHeightMatch = match;
        if (raycaster) obj.AddComponent<GraphicRaycaster>();
        return obj;
    }

    /// <summary>An element with its lower-left corner at <paramref name="min"/> and the given size, in its parent's units (anchors at the parent's lower left).</summary>
    public static SceneObject Element(string name, SceneObject parent, Vector2 min, Vector2 size)
    {
        var rect = new RectTransform
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = Vector2.Zero,
            AnchoredPosition = min,
            Size = size,
        };
        var obj = new SceneObject(name, rect);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    public static SceneObject Stretched(string name, SceneObject parent)
    {
        var rect = new RectTransform();
        rect.Stretch();
        var obj = new SceneObject(name, rect);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    public static Image ImageOn(SceneObject obj, RgbaColor? color = null)
    {
        var image = obj.AddComponent<Image>();
        if (color is { } c) image.Color = c;
        return image;
    }

    /// <summary>A nested canvas that sorts by its own order.</summary>
    public static Canvas SortingCanvas(SceneObject obj, int order, bool raycaster = true)
    {
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOverride = true;
        canvas.SortingOrder = order;
        if (raycaster) obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static UIDrawList Layout() => World.Current.UI.Layout();

    /// <summary>Names of the drawn graphics' objects, in drawing order.</summary>
    public static List<string> DrawOrder()
    {
        var list = Layout();
        var names = new List<string>();
        foreach (var batch in list.Batches)
            for (int i = batch.Start; i < batch.Start + batch.Count; i++)
                names.Add(list.Items[i].Graphic.Owner.Name);
        return names;
    }

    public static UIDrawItem ItemOf(Graphic graphic)
    {
        foreach (var item in Layout().Items)
            if (item.Graphic == graphic) return item;
        throw new InvalidOperationException(graphic + " is not drawn.");
    }
}
