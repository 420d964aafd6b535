/*
 * Hooks the package manager and the editor simulation's source map path into the engine's process
 * reset; the runtime runs the registration when it initializes the module, so no caller has to ask
 * for it.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine;

namespace Packages;

/// <summary>The package manager's process-wide state, put back by the engine's one process reset.</summary>
internal static class PackagesState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries",
        Justification = "The reset must be known before any of this assembly's state exists, and only then.")]
    internal static void Register() => ProcessState.Register(Reset);

    private static void Reset()
    {
        PackageManager.Reset();
        EditorSimulation.SourceMapPath = EditorSimulation.DefaultSourceMapPath;
    }
}
