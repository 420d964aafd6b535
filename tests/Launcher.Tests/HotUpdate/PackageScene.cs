using Engine;
using Launcher;
using Launcher.Tests.Assets;

namespace Launcher.Tests.HotUpdate;

/// <summary>
/// A fresh app with a fresh hot-update runtime whose offline package holds the assets a test puts there:
/// the package is built, and the resource manager set up on it, when the test first runs launcher code.
/// </summary>
public abstract class PackageScene : IDisposable
{
    private readonly Dictionary<string, byte[]> _assets = new(StringComparer.Ordinal);
    private bool _opened;

    protected PackageRig Rig { get; } = new();

    public virtual void Dispose()
    {
        Rig.Dispose();
    }

    protected void Put(string location, byte[] content)
    {
        if (_opened) throw new InvalidOperationException("The package is built already.");
        _assets[location] = content;
    }

    /// <summary>Runs <paramref name="work"/> as main-thread code and frames until it has ended.</summary>
    protected Task Run(Func<Task> work)
    {
        if (!_opened)
        {
            _opened = true;
            Rig.Build(_assets);
            var init = Rig.Run(AotResManager.Instance.Init());
            Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());
        }
        return Rig.Run(Rig.Host.Start(work));
    }
}
