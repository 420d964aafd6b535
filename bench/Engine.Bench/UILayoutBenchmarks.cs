using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// The UI's per-frame work on a steady screen: laying out a base canvas with eight panels (each its own
/// sorting canvas with a canvas group and 24 images and labels) and hit-testing a pointer. Both must
/// allocate nothing once the screen stands still.
/// </summary>
[MemoryDiagnoser]
public class UILayoutBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStandardError = false;
        _host = new HeadlessHost();
        Screen.Report(1920, 1080);
        var root = new SceneObject("UICanvas", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        for (int p = 0; p < 8; p++)
        {
            var panelRect = new RectTransform();
            panelRect.Stretch();
            var panel = new SceneObject("panel" + p, panelRect);
            panel.Transform.SetParent(root.Transform, false);
            var canvas = panel.AddComponent<Canvas>();
            canvas.SortingOverride = true;
            canvas.SortingOrder = 80 - p * 10;
            panel.AddComponent<GraphicRaycaster>();
            panel.AddComponent<CanvasGroup>().Alpha = 0.9f;
            for (int i = 0; i < 12; i++)
            {
                var item = new SceneObject("item" + i, new RectTransform { AnchoredPosition = new Vector2(i * 40, p * 40), Size = new Vector2(30, 30) });
                item.Transform.SetParent(panel.Transform, false);
                item.AddComponent<Image>();
                item.AddComponent<Button>();
                var label = new SceneObject("label", new RectTransform());
                label.Transform.SetParent(item.Transform, false);
                label.AddComponent<TextLabel>().Text = "确定 " + i;
            }
        }
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "lay out 8 panels, 192 graphics")]
    public int Layout() => World.Current.UI.Layout().Items.Length;

    [Benchmark(Description = "lay out and hit-test a pointer")]
    public Button? HitTest() => World.Current.UI.ButtonAt(new Vector2(965, 545));
}
