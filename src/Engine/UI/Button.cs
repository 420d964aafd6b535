namespace Engine;

/// <summary>
/// Runs its click listeners when the pointer is pressed and released over it. The pointer reaches a button
/// through the images and text labels on its object and beneath it, when they are the topmost graphic under
/// the pointer on a canvas with a graphic raycaster.
/// </summary>
public sealed class Button : Component
{
    // Runtime wiring, not stored state: a clone of a button starts without listeners.
    private readonly List<Action> _listeners = new();

    public void AddClickListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveClickListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllClickListeners() => _listeners.Clear();

    public int ClickListenerCount => _listeners.Count;

    /// <summary>
    /// Runs the listeners in the order they were added, as a click does; a button that is inactive, disabled
    /// or destroyed ignores it. A listener's failure goes to the log and the next listener still runs.
    /// </summary>
    public void Click()
    {
        if (!IsActiveAndEnabled) return;
        // A listener may add or remove listeners; those added now wait for the next click.
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
