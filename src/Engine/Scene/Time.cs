namespace Engine;

/// <summary>The frame loop's clock, in seconds of game time.</summary>
public static class Time
{
    /// <summary>Length of the current frame; inside a physics step, the physics time step.</summary>
    public static float DeltaTime => World.Current.InPhysicsStep ? World.Current.FixedDeltaTime : World.Current.DeltaTime;

    /// <summary>Length of one physics step.</summary>
    public static float FixedDeltaTime
    {
        get => World.Current.FixedDeltaTime;
        set => World.Current.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Game time at the start of the current frame.</summary>
    public static double Now => World.Current.Now;

    /// <summary>Number of frames begun so far.</summary>
    public static long FrameCount => World.Current.FrameCount;
}
