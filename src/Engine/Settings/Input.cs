using System.Numerics;

namespace Engine;

/// <summary>
/// The pointer as the frame loop sees it: position in screen pixels from the top-left corner, and whether
/// the primary button went down or up during this frame. The host fills it before each frame.
/// </summary>
public static class Input
{
    private static bool s_pendingPress;
    private static bool s_pendingRelease;
    private static Vector2 s_pendingPosition;
    // The headless host's stand-in for a pointer device: where it is and whether it is held down.
    private static Vector2 s_simulatedPosition;
    private static bool s_simulatedHeld;

    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerHeld { get; private set; }

    public static bool PointerPressedThisFrame { get; private set; }

    public static bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Queues a press and release at a screen position for the next frame (headless tests, scripted input).</summary>
    public static void SimulateClick(float x, float y)
    {
        s_pendingPosition = new Vector2(x, y);
        s_pendingPress = true;
        s_pendingRelease = true;
    }

    /// <summary>
    /// Moves the headless host's pointer and holds or lets go of its button from the next frame on; a press
    /// or release is reported in the frame where the held state changes.
    /// </summary>
    public static void SimulatePointer(Vector2 position, bool held)
    {
        s_simulatedPosition = position;
        s_simulatedHeld = held;
    }

    /// <summary>The headless host's frame start: simulated clicks first, else the simulated pointer.</summary>
    internal static void BeginSimulatedFrame()
    {
        bool wasHeld = PointerHeld;
        BeginFrame(s_simulatedPosition, s_simulatedHeld, s_simulatedHeld && !wasHeld, !s_simulatedHeld && wasHeld);
    }

    /// <summary>Called by the host at the start of a frame with the device's state.</summary>
    internal static void BeginFrame(Vector2? devicePosition, bool deviceHeld, bool devicePressed, bool deviceReleased)
    {
        if (s_pendingPress || s_pendingRelease)
        {
            PointerPosition = s_pendingPosition;
            PointerPressedThisFrame = s_pendingPress;
            PointerReleasedThisFrame = s_pendingRelease;
            PointerHeld = false;
            s_pendingPress = s_pendingRelease = false;
            return;
        }
        if (devicePosition is { } p) PointerPosition = p;
        PointerHeld = deviceHeld;
        PointerPressedThisFrame = devicePressed;
        PointerReleasedThisFrame = deviceReleased;
    }

    internal static void Reset()
    {
        s_pendingPress = s_pendingRelease = false;
        s_simulatedPosition = default;
        s_simulatedHeld = false;
        PointerPosition = default;
        PointerHeld = PointerPressedThisFrame = PointerReleasedThisFrame = false;
    }
}
