using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// What the desktop host draws in window pixels over the world: on-screen controls, then immediate-mode
/// labels on top. It is one render pass that moves itself behind any pass added later (the camera of a newly
/// loaded scene), checked once a frame; reordering inside the render loop would make the loop skip a pass.
/// </summary>
internal sealed class ScreenOverlay
{
    public const int ControlsLayer = 0;
    public const int LabelsLayer = 1;

    private static readonly ConditionalWeakTable<World, ScreenOverlay> s_worlds = new();

    private readonly List<(int Layer, long Rank, Action Draw)> _draws = new();
    private readonly Action _pass;
    private long _added;

    private ScreenOverlay(World world)
    {
        _pass = Render;
        world.AddRenderPass(_pass, RenderLayer.Overlay);
    }

    public static ScreenOverlay For(World world) => s_worlds.GetValue(world, static w => new ScreenOverlay(w));

    public void Add(int layer, Action draw)
    {
        _draws.Add((layer, ++_added, draw));
        _draws.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Rank.CompareTo(b.Rank));
    }

    public void Remove(Action draw) => _draws.RemoveAll(d => d.Draw == draw);

    private void Render()
    {
        for (int i = 0; i < _draws.Count; i++) _draws[i].Draw();
    }
}
