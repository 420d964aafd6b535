using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Runs the engine in a native window in real time: one loop that polls input, runs a frame with the
/// measured time step, draws the render passes, and paces itself by the vertical-sync count or the target
/// frame rate.
/// </summary>
public sealed class DesktopHost : EngineHost
{
    /// <summary>Longest time step one frame may take, so a stall does not leap animations forward.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    private const int AssumedRefreshRate = 60;

    private readonly List<(double At, string Path)> _screenshots = new();
    private int _appliedFps = int.MinValue;
    private ExceptionDispatchInfo? _startFailure;

    public DesktopHost(DesktopOptions options)
        : base(startNow: false)
    {
        Options = options;
        // Most runs take none; a sort of these tuples would be compiled during the start for nothing.
        if (options.Screenshots.Count == 0) return;
        _screenshots.AddRange(options.Screenshots);
        _screenshots.Sort((a, b) => a.At.CompareTo(b.At));
    }

    public DesktopOptions Options { get; }

    /// <summary>
    /// Opens the window and, beside it, starts the engine (a fresh process state, the world), then lets
    /// <paramref name="setup"/> build the first scene on this thread, and runs until the window closes.
    /// </summary>
    /// <exception cref="NoDisplayException">No window can open here: no display, or none that answers.</exception>
    public void Run(Action setup)
    {
        if (DisplayProbe.MissingDisplay() is { } missing) throw new NoDisplayException(missing);
        // Making the window is mostly a wait on the display; the process state and the world are a cold
        // start's other early work, and neither needs the other, so the world starts beside it.
        var starting = new Thread(StartWorldBeside) { IsBackground = true, Name = "World start" };
        starting.Start();
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        }
        finally
        {
            starting.Join();
        }
        DisplayProbe.ReleaseConnection();
        try
        {
            _startFailure?.Throw();
            BindWorld();
            ReportScreen();
            setup();
            Loop();
        }
        finally
        {
            // The window's font and textures go with it.
            FontAtlas.DisposeShared();
            TextureCache.DisposeShared();
            Raylib.CloseWindow();
        }
    }

    private void StartWorldBeside()
    {
        try
        {
            StartWorld();
        }
        catch (Exception e)
        {
            _startFailure = ExceptionDispatchInfo.Capture(e);
        }
    }

    private void Loop()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool first = true;
        while (!Raylib.WindowShouldClose())
        {
            ApplyPacing();
            double now = clock.Elapsed.TotalSeconds;
            float dt = first ? 0f : (float)Math.Min(now - last, MaxDeltaTime);
            last = now;

            ReportScreen();
            var mouse = Raylib.GetMousePosition();
            Input.BeginFrame(mouse, Raylib.IsMouseButtonDown(MouseButton.Left),
                Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(16, 18, 24, 255));
            RunFrame(dt, render: true);
            Raylib.EndDrawing();

            if (first)
            {
                first = false;
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.Error.WriteLine($"first frame {sinceStart.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)} ms after process start");
            }
            TakeDueScreenshots(now);
            if (Options.QuitAfterSeconds is { } quit && now >= quit) break;
        }
    }

    private void ReportScreen()
    {
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
    }

    private void ApplyPacing()
    {
        int fps = Quality.VSyncCount > 0
            ? Math.Max(1, RefreshRate() / Quality.VSyncCount)
            : Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 0;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    private static int RefreshRate()
    {
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate > 0 ? rate : AssumedRefreshRate;
    }

    private void TakeDueScreenshots(double now)
    {
        while (_screenshots.Count > 0 && _screenshots[0].At <= now)
        {
            var path = _screenshots[0].Path;
            _screenshots.RemoveAt(0);
            var image = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            Console.Error.WriteLine("screenshot " + path);
        }
    }
}
