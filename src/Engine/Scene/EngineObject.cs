namespace Engine;

/// <summary>
/// Common base of everything that lives in a scene and can be destroyed. A destroyed object stays a
/// valid reference for the code that still holds it, but reports itself gone through <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    // Set once the destruction has been carried out; never cleared.
    private bool _destroyed;

    public string Name { get; set; } = string.Empty;

    /// <summary>False once the engine has carried out the object's destruction.</summary>
    public bool IsAlive => !_destroyed;

    /// <summary>The liveness test for a reference that may be null or destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && !obj._destroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (Alive(obj))
            World.Current.ScheduleDestroy(obj!);
    }

    /// <summary>Destroys the object at once, within the call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (Alive(obj))
            obj!.DestroyNow();
    }

    internal abstract void DestroyNow();

    private protected void MarkDestroyed() => _destroyed = true;

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
