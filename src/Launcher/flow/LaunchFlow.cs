using Engine;

namespace Launcher;

/// <summary>
/// The launch road, from the entry's creation to the game's entry point, as one chain of awaited steps: the
/// start-up awaits the splash's opening, the splash awaits the update panel's, the update panel awaits the
/// hand-off. A chain starts only where nothing can await it, through <see cref="Detach"/>: the entry's
/// creation, a panel's opening hook, the OK of a failure dialog. It ends at the hand-off, at a failure dialog
/// (whose OK starts the next chain), or at its first exception, which reaches the engine's log once.
/// </summary>
internal static class LaunchFlow
{
    /// <summary>The chain that runs the road now; a completed task between chains. Tests watch it.</summary>
    internal static Task Running { get; private set; } = Task.CompletedTask;

    /// <summary>The hand-off into the game's hot-update code, once the road has reached it.</summary>
    internal static Task? HandOff { get; private set; }

    /// <summary>
    /// Runs <paramref name="step"/> on from a place that cannot await it. When no chain runs, it becomes the
    /// running chain; inside one it is a link that its opener awaits. Gives the step back for that opener.
    /// </summary>
    internal static Task Detach(Task step)
    {
        if (Running.IsCompleted) Running = step;
        step.Forget();
        return step;
    }

    /// <summary>The road's last step: load the game's assemblies and call its entry point.</summary>
    internal static Task HandOver()
    {
        var loading = HotUpdateManager.Instance.LoadDll();
        HandOff = loading;
        return loading;
    }

    internal static void Reset()
    {
        Running = Task.CompletedTask;
        HandOff = null;
    }
}
