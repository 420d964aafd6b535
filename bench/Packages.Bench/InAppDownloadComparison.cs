using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using Engine;
using Launcher;
using PackTool;

namespace Packages.Bench;

/// <summary>
/// What a download costs inside the app beyond the downloader itself: the update panel's real flow on the
/// engine's main thread, frames paced in real time as the window paces them (the configured frame rate,
/// a frame's rest slept and its last twentieth spun), against the package downloader begun off any main
/// thread as <see cref="DownloadBenchmarks"/> runs it, for the same files from the same loopback server
/// into the same cache on the same disk, round by round in one process. The app side runs from the start
/// of the frame whose drain creates the downloader to the end of the frame that reaches the hand-off (its
/// files are stand-ins, so the game's loading stops at once). Also printed: the time from the downloader's
/// end to the hand-off, and the length of the frame that hands off, the main thread's own share of it.
/// </summary>
/// <remarks>
/// In process rather than the launcher in its window: the two instants are read from the flow's own state
/// without adding log lines to the app, the server, disk and process are the bench side's, and what decides
/// the overhead (the main-thread queue drained once at the start of each frame, the awaits between the last
/// byte and the hand-off, the work done on the main thread) is the same code. Only drawing is left out,
/// which takes time from inside a paced frame but adds no frame.
/// </remarks>
internal static class InAppDownloadComparison
{
    private const BindingFlags Hidden = BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    public static void Run(int rounds, int fps)
    {
        Console.WriteLine($"In-app download against the bench downloader, {rounds} rounds, {fps} frames per second, files under {BenchFolders.Parent()}");
        foreach (var (count, size, label) in new[] { (1000, 16 << 10, "1000 x 16 KiB"), (8, 32 << 20, "8 x 32 MiB") })
            RunShape(count, size, label, rounds, fps);
    }

    private static void RunShape(int count, int size, string label, int rounds, int fps)
    {
        var root = BenchFolders.Create("packages-inapp-");
        var host = new HeadlessHost();
        try
        {
            Log.EchoToStandardError = false;
            Application.ResourcesPath = Directory.CreateDirectory(Path.Combine(root, "Resources")).FullName;
            Application.PersistentDataPath = Directory.CreateDirectory(Path.Combine(root, "Data")).FullName;
            Application.IsEditor = false;
            Application.UrlOpener = _ => { };
            Screen.Report(1920, 1080);
            CopyPanelTemplates(Application.ResourcesPath);

            var build = BuildServerPackage(root, count, size, out var key);
            using (key) File.WriteAllText(Path.Combine(Application.ResourcesPath, PackageManager.ManifestKeyResource), key.ExportSubjectPublicKeyInfoPem());
            var serverTree = Path.Combine(root, "server");
            var versionFile = Path.Combine(serverTree, UpdatePanel.VersionFilePath);
            Directory.CreateDirectory(Path.GetDirectoryName(versionFile)!);
            File.WriteAllText(versionFile, "1");

            // Off the main thread: the server's own awaits must not wait for a frame.
            var server = Task.Run(() => StaticServer.StartAsync(serverTree, 0, _ => { })).GetAwaiter().GetResult();
            try
            {
                var config = new AppConfig { EPlayMode = PlayMode.Host, SvrResIp = server.BaseAddress.ToString(), AotDll = new AppConfig().AotDll };
                AppSettings.AppConfig = config;
                Application.TargetFrameRate = fps;
                typeof(FirstScene).GetMethod("BuildCanvasTree", Hidden)!.Invoke(null, null);
                RunUntilDone(host, AotResManager.Instance.Init);
                RunUntilDone(host, AotUIManager.Instance.Init);

                var app = new List<double>();
                var afterEnd = new List<double>();
                var handOffFrame = new List<double>();
                var bench = new List<double>();
                var package = PackageManager.GetPackage(config.PackageName)!;
                UpdatePanel? panel = null;
                // Round 0 warms both sides up and is not counted.
                for (int round = 0; round <= rounds; round++)
                {
                    bool benchFirst = round % 2 == 1;
                    for (int side = 0; side < 2; side++)
                    {
                        EmptyCache(package);
                        if ((side == 0) == benchFirst)
                        {
                            double ms = BenchDownload(package);
                            if (round > 0) bench.Add(ms);
                            Console.Error.WriteLine($"  round {round}: bench {ms:0.0} ms");
                        }
                        else
                        {
                            var (ms, tail, frame) = AppDownload(host, ref panel, fps, build.Manifest.Files.Count);
                            if (round > 0)
                            {
                                app.Add(ms);
                                afterEnd.Add(tail);
                                handOffFrame.Add(frame);
                            }
                            Console.Error.WriteLine($"  round {round}: in the app {ms:0.0} ms, the hand-off {tail:0.0} ms after the downloader's end, in a frame of {frame:0.00} ms");
                        }
                    }
                }
                Report(label, bench, app, afterEnd, handOffFrame);
            }
            finally
            {
                Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            }
        }
        finally
        {
            // Before the folder goes: the host lets go of the data folder's lock.
            host.Dispose();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The shape's bundles plus the files the hand-off loads (metadata images, both assemblies), which the app checks before it hands off.</summary>
    private static PackageBuild.Result BuildServerPackage(string root, int count, int size, out ECDsa key)
    {
        var dll = Directory.CreateDirectory(Path.Combine(root, "Game", "Assets", "App", "Dll")).FullName;
        var random = new Random(11);
        foreach (var location in HandOffLocations())
        {
            // About the size of the sample game's assemblies and metadata images.
            var bytes = new byte[28 << 10];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(dll, Path.GetFileName(location)), bytes);
        }
        return DownloadBenchmarks.BuildServerPackage(root, count, size, out key);
    }

    private static IEnumerable<string> HandOffLocations() =>
        new AppConfig().AotDll.Select(name => HotUpdateManager.DllFolder + name + ".bytes")
            .Append(HotUpdateManager.FrameWorkLocation).Append(HotUpdateManager.HotfixLocation);

    private static void CopyPanelTemplates(string resources)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "AotUI");
        var target = Directory.CreateDirectory(Path.Combine(resources, "AotUI")).FullName;
        foreach (var file in Directory.GetFiles(shipped)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
    }

    private static void RunUntilDone(HeadlessHost host, Func<Task> work)
    {
        var task = host.Start(work);
        host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(60));
        task.GetAwaiter().GetResult();
    }

    private static void EmptyCache(AssetPackage package)
    {
        package.Cache.LastIndexSave?.GetAwaiter().GetResult();
        package.Cache.Forget();
        foreach (var folder in new[] { package.Cache.CacheFolder, package.Cache.DownloadFolder })
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static double BenchDownload(AssetPackage package)
    {
        return Task.Run(async () =>
        {
            var clock = Stopwatch.StartNew();
            var downloader = package.CreateDownloader(UpdatePanel.ParallelDownloads, UpdatePanel.DownloadRetries, UpdatePanel.RequestTimeoutSeconds);
            if (downloader.TotalDownloadCount == 0) throw new InvalidOperationException("The bench downloader found nothing to fetch.");
            downloader.Begin();
            await downloader;
            double ms = clock.Elapsed.TotalMilliseconds;
            if (downloader.Status != OperationStatus.Succeeded) throw new InvalidOperationException(downloader.Error);
            return ms;
        }).GetAwaiter().GetResult();
    }

    /// <summary>One pass of the update flow as a retry runs it, paced like the window; milliseconds from the downloader's frame to the hand-off's.</summary>
    private static (double Total, double AfterEnd, double HandOffFrame) AppDownload(HeadlessHost host, ref UpdatePanel? panel, int fps, int files)
    {
        var flow = typeof(UpdatePanel).Assembly.GetType("Launcher.LaunchFlow")!;
        flow.GetMethod("Reset", Hidden)!.Invoke(null, null);
        var handOff = flow.GetProperty("HandOff", Hidden)!;
        var downloaderField = typeof(UpdatePanel).GetField("downloader", Hidden)!;
        if (panel is null)
        {
            host.Start(() => AotUIManager.Instance.Open<UpdatePanel>());
            panel = AotUIManager.Instance.GetUI<UpdatePanel>() ?? throw new InvalidOperationException("The update panel did not open.");
        }
        else
        {
            downloaderField.SetValue(panel, null);
            var reopened = panel;
            host.Start(reopened.OnOpen);
        }

        double frame = 1.0 / fps;
        var clock = Stopwatch.StartNew();
        double last = 0;
        double? created = null;
        double ended = 0;
        while (true)
        {
            double start = clock.Elapsed.TotalSeconds;
            host.Step((float)Math.Min(start - last, DesktopHost.MaxDeltaTime));
            last = start;
            if (created is null && downloaderField.GetValue(panel) is PackageDownloader made)
            {
                if (made.TotalDownloadCount != files) throw new InvalidOperationException($"The flow made a downloader of {made.TotalDownloadCount} files, not {files}.");
                created = start;
                made.Task.ContinueWith(_ => ended = clock.Elapsed.TotalSeconds, TaskContinuationOptions.ExecuteSynchronously);
            }

            if (handOff.GetValue(null) is not null)
            {
                if (created is null) throw new InvalidOperationException("The flow reached the hand-off without a download.");
                double now = clock.Elapsed.TotalSeconds;
                return ((now - created.Value) * 1000, (now - ended) * 1000, (now - start) * 1000);
            }
            if (AotUIManager.Instance.GetUI<UpdateDialogPanel>() is not null)
                throw new InvalidOperationException("The flow opened a dialog: " + string.Join(" | ", Log.Latest(8).Select(l => l.Text)));
            if (clock.Elapsed.TotalSeconds > 120) throw new TimeoutException("The flow did not reach the hand-off.");
            Pace(clock, start + frame);
        }
    }

    // As the window's frame-rate cap waits: most of the rest asleep, the last part spun for the deadline.
    private static void Pace(Stopwatch clock, double until)
    {
        double rest = until - clock.Elapsed.TotalSeconds;
        if (rest <= 0) return;
        int sleep = (int)(rest * 0.95 * 1000);
        if (sleep > 0) Thread.Sleep(sleep);
        while (clock.Elapsed.TotalSeconds < until) Thread.SpinWait(20);
    }

    private static void Report(string label, List<double> bench, List<double> app, List<double> afterEnd, List<double> handOffFrame)
    {
        foreach (var list in new[] { bench, app, afterEnd, handOffFrame }) list.Sort();
        Console.WriteLine($"{label}: bench downloader {Range(bench)} ms (median {Median(bench):0.0}); in the app {Range(app)} ms (median {Median(app):0.0}); "
            + $"median difference {Median(app) - Median(bench):+0.0;-0.0} ms");
        Console.WriteLine($"  in the app, from the downloader's end to the hand-off {Range(afterEnd)} ms (median {Median(afterEnd):0.0}); "
            + $"the frame that hands off {handOffFrame[0]:0.00}-{handOffFrame[^1]:0.00} ms (median {Median(handOffFrame):0.00})");
    }

    private static string Range(List<double> values) => $"{values[0]:0.0}-{values[^1]:0.0}";

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
