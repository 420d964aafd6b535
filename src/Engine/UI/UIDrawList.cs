using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The UI of one frame as a flat, ordered list: the canvases sorted by their sorting order (ties in the order
/// they were found), and inside each canvas its graphics in hierarchy order, depth first. Drawing walks it
/// forwards and the pointer backwards, so what is drawn last is what is hit first. Built without touching the
/// window, so layout and hit-testing run the same in the headless host; rebuilt into the same lists every
/// time, so a steady screen costs no allocation.
/// </summary>
internal sealed class UIDrawList
{
    /// <summary>A run of consecutive items that belong to one sorting canvas.</summary>
    internal struct Batch
    {
        public Canvas Canvas;
        public int Order;
        public int Sequence;
        public int Start;
        public int Count;
    }

    // A canvas that sorts on its own, found but not yet laid out, with what it inherits from above.
    private struct Pending
    {
        public Canvas Canvas;
        public Rect ParentRect;
        public float Alpha;
        public float Scale;
        public bool Raycastable;
        public bool IsRoot;
    }

    private readonly List<UIDrawItem> _items = new(256);
    private readonly List<Batch> _batches = new(16);
    private readonly List<Pending> _pending = new(16);
    private int _screenHeight;

    public ReadOnlySpan<UIDrawItem> Items => CollectionsMarshal.AsSpan(_items);

    /// <summary>The batches in drawing order.</summary>
    public ReadOnlySpan<Batch> Batches => CollectionsMarshal.AsSpan(_batches);

    public void Build(List<Canvas> canvases, int screenWidth, int screenHeight)
    {
        _items.Clear();
        _batches.Clear();
        _pending.Clear();
        _screenHeight = screenHeight;

        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || HasCanvasAbove(canvas.Owner)) continue;
            var scaler = canvas.Owner.GetComponent<CanvasScaler>();
            float scale = scaler is { Enabled: true } ? scaler.ScaleFactor(screenWidth, screenHeight) : 1f;
            _pending.Add(new Pending
            {
                Canvas = canvas,
                ParentRect = new Rect(0, 0, screenWidth / scale, screenHeight / scale),
                Alpha = AlphaAbove(canvas.Owner),
                Scale = scale,
                IsRoot = true,
            });
        }

        // Laying out a canvas can find nested sorting canvases, which join the end of the list.
        for (int k = 0; k < _pending.Count; k++)
        {
            var p = _pending[k];
            int start = _items.Count;
            Visit(p.Canvas.Owner, p.ParentRect, p.Alpha, p.Scale, p.Raycastable, batchRoot: true, rootCanvas: p.IsRoot);
            _batches.Add(new Batch { Canvas = p.Canvas, Order = p.Canvas.SortingOrder, Sequence = k, Start = start, Count = _items.Count - start });
        }

        SortBatches();
    }

    /// <summary>The topmost graphic under a screen point (pixels from the top-left) that the pointer can reach, or null.</summary>
    public Graphic? HitTest(Vector2 point)
    {
        var items = Items;
        var batches = Batches;
        for (int b = batches.Length - 1; b >= 0; b--)
        {
            for (int i = batches[b].Start + batches[b].Count - 1; i >= batches[b].Start; i--)
            {
                ref readonly var item = ref items[i];
                if (item.Raycastable && item.Graphic.RaycastTarget && item.ScreenRect.Contains(point.X, point.Y))
                    return item.Graphic;
            }
        }
        return null;
    }

    private void Visit(SceneObject obj, Rect parentRect, float alpha, float scale, bool raycastable, bool batchRoot, bool rootCanvas)
    {
        if (!obj.ActiveInHierarchy) return;

        Canvas? canvas = null;
        CanvasGroup? group = null;
        bool raycaster = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when canvas is null && c.IsAlive: canvas = c; break;
                case CanvasGroup g when group is null && g.IsAlive && g.Enabled: group = g; break;
                case GraphicRaycaster r when r.IsAlive && r.Enabled: raycaster = true; break;
            }
        }

        if (canvas is not null && !batchRoot)
        {
            if (!canvas.Enabled) return;
            if (canvas.SortingOverride)
            {
                _pending.Add(new Pending { Canvas = canvas, ParentRect = parentRect, Alpha = alpha, Scale = scale, Raycastable = raycastable });
                return;
            }
        }

        // A root canvas covers the screen whatever its own rectangle says.
        var rect = !rootCanvas && obj.Transform is RectTransform rt ? rt.RectIn(parentRect) : parentRect;
        if (group is not null) alpha *= group.Alpha;
        if (canvas is not null && raycaster) raycastable = true;

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsAlive && graphic.Enabled)
            {
                _items.Add(new UIDrawItem
                {
                    Graphic = graphic,
                    ScreenRect = new Rect(rect.X * scale, _screenHeight - rect.YMax * scale, rect.Width * scale, rect.Height * scale),
                    Alpha = alpha,
                    Scale = scale,
                    Raycastable = raycastable,
                });
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].Owner, rect, alpha, scale, raycastable, batchRoot: false, rootCanvas: false);
    }

    // Stable and allocation-free; there are only ever a handful of sorting canvases.
    private void SortBatches()
    {
        var span = CollectionsMarshal.AsSpan(_batches);
        for (int i = 1; i < span.Length; i++)
        {
            var key = span[i];
            int j = i - 1;
            while (j >= 0 && (span[j].Order > key.Order || (span[j].Order == key.Order && span[j].Sequence > key.Sequence)))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = key;
        }
    }

    private static bool HasCanvasAbove(SceneObject obj)
    {
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    private static float AlphaAbove(SceneObject obj)
    {
        float alpha = 1f;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<CanvasGroup>() is { Enabled: true } g) alpha *= g.Alpha;
        return alpha;
    }
}
