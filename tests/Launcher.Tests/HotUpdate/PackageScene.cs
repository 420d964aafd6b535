using Engine;
using Launcher;

namespace Launcher.Tests.HotUpdate;

/// <summary>
/// A headless engine with temp resources and data folders, a fresh hot-update runtime and configuration, and
/// the package assets that a test puts there; every manager the tests touch is disposed at the end.
/// </summary>
public abstract class PackageScene : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "launcher-package-" + Guid.NewGuid().ToString("N"));

    protected PackageScene()
    {
        Directory.CreateDirectory(Dir);
        Application.ResourcesPath = Dir;
        Application.PersistentDataPath = Dir;
        HotUpdateRuntime.Restart();
        AppSettings.AppConfig = new AppConfig();
    }

    public virtual void Dispose()
    {
        HotUpdateManager.Instance.Dispose();
        AotText.Instance.Dispose();
        AotResManager.Instance.Dispose();
        PackageAssets.Clear();
        Host.Dispose();
        Directory.Delete(Dir, true);
    }

    /// <summary>Runs <paramref name="work"/> as main-thread code and frames until it has ended.</summary>
    protected Task Run(Func<Task> work)
    {
        var task = Host.Start(work);
        Host.RunUntil(() => task.IsCompleted);
        return task;
    }
}
