namespace Packages;

/// <summary>Assets straight from the source tree, through a simulated manifest (editor only).</summary>
public sealed class EditorSimulationOptions : PlayModeOptions
{
    /// <summary>The file that <see cref="EditorSimulation.SimulateBuild"/> wrote.</summary>
    public string SimulatedManifestPath { get; set; } = "";
}
