using Engine;

namespace Launcher;

/// <summary>
/// Base of every launcher panel: the component of its class sits on the root of the panel's template. The
/// panel manager opens it through <see cref="OnOpen"/>; the panel closes itself through <see cref="Close"/>.
/// </summary>
public class AotPanelBase : Component
{
    /// <summary>The very array given to <c>AotUIManager.Open</c> for this panel; set before <see cref="OnOpen"/> runs.</summary>
    public object?[] args = Array.Empty<object?>();

    /// <summary>
    /// Made fresh with each panel and cancelled when the panel is destroyed, however that happens, so work
    /// tied to the panel can end with it; the manager neither cancels nor disposes it otherwise.
    /// </summary>
    [NotStored]
    public CancellationTokenSource cancellationTokenSource = new();

    /// <summary>The work that <see cref="OnOpen"/> started, for the launch road to await; done for a panel with none.</summary>
    internal Task Opening { get; set; } = Task.CompletedTask;

    // The manager that registered this panel; told when the panel goes.
    internal AotUIManager? Registry { get; set; }

    /// <summary>Called once, after the manager has registered the panel.</summary>
    public virtual void OnOpen()
    {
    }

    /// <summary>Closes this panel through the manager; a newer panel of the same class is left open.</summary>
    public virtual void Close() => AotUIManager.Instance.Close(this);

    protected override void OnDestroyed()
    {
        cancellationTokenSource.Cancel();
        Registry?.Forget(this);
    }
}
