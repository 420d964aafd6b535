using BenchmarkDotNet.Attributes;
using demo;
using Engine;

namespace Engine.Bench;

/// <summary>
/// One headless frame of the demo scene with its whole party spawned: the character walking along the map's
/// wall (joystick, body against the walls, tiles, trail, followers, overlay), and standing with the party
/// circled round it. Neither may allocate once the scene runs.
/// </summary>
[MemoryDiagnoser]
public class DemoFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private VirtualJoystick _stick = null!;

    [Params(true, false)]
    public bool Walking { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStandardError = false;
        _host = new HeadlessHost(frameDelta: 1f / 60f);
        Screen.Report(1920, 1080);
        DemoScene.Load();
        _stick = SceneObject.Find("Joystick")!.GetComponent<VirtualJoystick>()!;
        // Long enough for every member to join and for the character to reach a wall.
        _stick.SetValues(1f, 0.6f);
        _host.RunFor(15.0);
        if (!Walking)
        {
            _stick.SetValues(0f, 0f);
            _host.RunFor(5.0);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "one demo frame")]
    public void Frame() => _host.Step();
}
