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

    /// <summary>Made fresh with each panel; the manager neither cancels nor disposes it, panels may.</summary>
    [NotStored]
    public CancellationTokenSource cancellationTokenSource = new();

    /// <summary>Called once, after the manager has registered the panel.</summary>
    public virtual void OnOpen()
    {
    }

    /// <summary>Closes this panel through the manager, by its runtime class.</summary>
    public virtual void Close() => AotUIManager.Instance.Close(GetType());
}
