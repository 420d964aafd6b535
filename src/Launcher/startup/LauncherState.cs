using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine;

namespace Launcher;

/// <summary>
/// The launcher's process-wide state, put back by the engine's one process reset: the published
/// configuration, the editor's play mode, the cached activity handle, the last safe area, the built-in file
/// index and its CRC switch, the HTTP clock and the launch road's running chain. Each manager singleton registers its
/// own reset when its class is first used (<see cref="AotSingleton{T}"/>, <see cref="AotComponentSingleton{T}"/>).
/// </summary>
internal static class LauncherState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries",
        Justification = "The reset must be known before any of this assembly's state exists, and only then.")]
    internal static void Register() => ProcessState.Register(Reset);

    private static void Reset()
    {
        AppSettings.AppConfig = null!;
        EditorPlayMode.Selected = null;
        AndroidClass.Reset();
        UISafeArea.Reset();
        GameQueryServices.CompareFileCRC = false;
        BuildinFilesHelper.Reset();
        HttpClock.Reset();
        LaunchFlow.Reset();
    }
}
