/*
 * Changes process-wide static state under one HeadlessHost, disposes that host and checks that a
 * second one starts from the defaults again. The other tests rely on this, because a value left
 * behind by one would otherwise reach the next. State added to this check needs a line in both
 * halves, one that changes it and one that reads it back.
 */
using Engine;
using Launcher;
using Packages;

namespace Launcher.Tests.Startup;

public class ProcessStateTests
{
    public class Counter : AotSingleton<Counter>;

    [Fact]
    public void ANewHostStartsWithTheProcessStateOfANewProcess()
    {
        string resources, data;
        Counter first;
        AotUIManager ui;
        HotUpdateRuntime runtime;
        using (new HeadlessHost())
        {
            (resources, data, runtime) = (Application.ResourcesPath, Application.PersistentDataPath, HotUpdateRuntime.Current);
            Screen.Report(333, 444);
            Screen.SleepTimeout = Screen.NeverSleep;
            Quality.VSyncCount = 2;
            Application.TargetFrameRate = 30;
            Application.IsEditor = true;
            Application.ResourcesPath = "/elsewhere/resources";
            Application.PersistentDataPath = "/elsewhere/data";
            Log.Enabled = false;
            HttpRequest.TimeoutLength = _ => TimeSpan.Zero;
            JavaClass.StaticFieldReader = (_, _) => null;
            AppSettings.AppConfig = new AppConfig();
            EditorPlayMode.Selected = PlayMode.Host;
            GameQueryServices.CompareFileCRC = true;
            PackageManager.Initialize();
            first = Counter.Instance;
            ui = AotUIManager.Instance;
        }

        using var host = new HeadlessHost();
        Assert.Equal((1280, 720, 30), (Screen.Width, Screen.Height, Screen.SleepTimeout));
        Assert.Equal((0, -1, false), (Quality.VSyncCount, Application.TargetFrameRate, Application.IsEditor));
        Assert.Equal((resources, data), (Application.ResourcesPath, Application.PersistentDataPath));
        Assert.True(Log.Enabled);
        // The first host's delegate returned zero for every input, so seven seconds for 7 shows
        // that the default conversion is back.
        Assert.Equal(TimeSpan.FromSeconds(7), HttpRequest.TimeoutLength(7));
        Assert.Null(JavaClass.StaticFieldReader);
        Assert.NotSame(runtime, HotUpdateRuntime.Current);
        Assert.Null(AppSettings.AppConfig);
        Assert.Null(EditorPlayMode.Selected);
        Assert.False(GameQueryServices.CompareFileCRC);
        Assert.False(PackageManager.IsInitialized);
        Assert.NotSame(first, Counter.Instance);
        Assert.NotSame(ui, AotUIManager.Instance);
    }
}
