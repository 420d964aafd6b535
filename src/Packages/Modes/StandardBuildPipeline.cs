namespace Packages;

/// <summary>The ways the package tool can build a package; the editor simulation is asked by their names.</summary>
public enum StandardBuildPipeline
{
    /// <summary>Assets grouped by folder into content-named bundle files.</summary>
    FolderBundles,
}
