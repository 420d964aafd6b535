using System.Numerics;

namespace Engine;

/// <summary>
/// The pointer as the frame loop sees it: position in screen pixels from the top-left corner, and whether
/// the primary button went down or up during this frame. The host fills it before each frame.
/// </summary>
public static class Input
{
    private static bool _pendingPress;
    private static bool _pendingRelease;
    private static Vector2 _pendingPosition;
    // The headless host's stand-in for a pointer device: where it is and whether it is held down.
    private static Vector2 _simulatedPosition;
    private static bool _simulatedHeld;

    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerHeld { get; private set; }

    public static bool PointerPressedThisFrame { get; private set; }

    public static bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Queues a press and release at a screen position for the next frame (headless tests, scripted input).</summary>
    public static void SimulateClick(float x, float y)
    {
        _pendingPosition = new Vector2(x, y);
        _pendingPress = true;
        _pendingRelease = true;
    }

    /// <summary>
    /// Moves the headless host's pointer and holds or lets go of its button from the next frame on; a press
    /// or release is reported in the frame where the held state changes.
    /// </summary>
    public static void SimulatePointer(Vector2 position, bool held)
    {
        _simulatedPosition = position;
        _simulatedHeld = held;
    }

    /// <summary>The headless host's frame start: simulated clicks first, else the simulated pointer.</summary>
    internal static void BeginSimulatedFrame()
    {
        bool wasHeld = PointerHeld;
        BeginFrame(_simulatedPosition, _simulatedHeld, _simulatedHeld && !wasHeld, !_simulatedHeld && wasHeld);
    }

    /// <summary>Called by the host at the start of a frame with the device's state.</summary>
    internal static void BeginFrame(Vector2? devicePosition, bool deviceHeld, bool devicePressed, bool deviceReleased)
    {
        if (_pendingPress || _pendingRelease)
        {
            PointerPosition = _pendingPosition;
            PointerPressedThisFrame = _pendingPress;
            PointerReleasedThisFrame = _pendingRelease;
            PointerHeld = false;
            _pendingPress = _pendingRelease = false;
            return;
        }
        if (devicePosition is { } p) PointerPosition = p;
        PointerHeld = deviceHeld;
        PointerPressedThisFrame = devicePressed;
        PointerReleasedThisFrame = deviceReleased;
    }

    internal static void Reset()
    {
        _pendingPress = _pendingRelease = false;
        _simulatedPosition = default;
        _simulatedHeld = false;
        PointerPosition = default;
        PointerHeld = PointerPressedThisFrame = PointerReleasedThisFrame = false;
    }
}
