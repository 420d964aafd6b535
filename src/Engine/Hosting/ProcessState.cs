using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// The one owner of what lives once per process rather than once per world, and the one reset that puts all
/// of it back as a new process has it. The engine's own is listed in <see cref="Reset"/>: the screen, input,
/// application and quality settings, the log, the preferences' loaded copy, the shared font and textures, the
/// request time-out scale, the hot-update runtime and the Java bridge's stand-in. A layer above the engine
/// registers the reset of its own process state when its assembly loads (see <see cref="Register"/>), so
/// state of an assembly that was never loaded needs no reset and the engine knows no layer above it.
/// </summary>
/// <remarks>Both hosts call <see cref="Reset"/> when they start and when they are disposed; nothing else should need to.</remarks>
public static class ProcessState
{
    private static readonly object s_gate = new();
    // Resets of the layers above the engine, in the order their assemblies registered them.
    private static readonly List<Action> s_layerResets = new();

    /// <summary>
    /// Adds the reset of a layer's process state. A layer calls it once, from its module initializer or from
    /// the static constructor of the type that holds the state, before any of that state exists.
    /// </summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_gate) s_layerResets.Add(reset);
    }

    /// <summary>Puts every piece of process-wide state back as at process start.</summary>
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "One layer's failing reset must not keep the others from running.")]
    public static void Reset()
    {
        Screen.Reset();
        Quality.Reset();
        Application.Reset();
        Input.Reset();
        Log.Reset();
        Preferences.Reload();
        FontAtlas.DisposeShared();
        TextureCache.DisposeShared();
        HttpTimeouts.Length = HttpTimeouts.Default;
        HotUpdateRuntime.Restart();
        JavaClass.Reset();

        Action[] layers;
        lock (s_gate) layers = s_layerResets.ToArray();
        foreach (var reset in layers)
        {
            try { reset(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
