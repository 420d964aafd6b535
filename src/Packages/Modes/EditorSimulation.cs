using System.Text.Json;
using Engine;

namespace Packages;

/// <summary>
/// The editor's stand-in for a package build: a manifest that maps each asset location to its source file,
/// so a development run sees edits at once. It exists only when the app runs as the editor, a development
/// run from the source tree started with the editor switch.
/// </summary>
public static class EditorSimulation
{
    public const string SimulatedVersion = "Simulated";

    /// <summary>The source map to read; by default the one the build wrote beside the executable.</summary>
    public static string SourceMapPath { get; set; } = DefaultSourceMapPath;

    internal static string DefaultSourceMapPath => Path.Combine(AppContext.BaseDirectory, EditorSourceMap.DefaultFileName);

    /// <summary>Builds the simulated manifest of <paramref name="packageName"/> and returns its path.</summary>
    public static string SimulateBuild(string buildPipelineName, string packageName)
    {
        if (!Application.IsEditor)
            throw new InvalidOperationException("The simulated package build exists only in the editor: run the launcher from the source tree with --editor.");
        if (!Enum.TryParse<StandardBuildPipeline>(buildPipelineName, ignoreCase: false, out _))
            throw new ArgumentException($"There is no build pipeline named {buildPipelineName}.", nameof(buildPipelineName));
        PackageFileNames.Check(packageName, "package name");
        if (!File.Exists(SourceMapPath))
            throw new FileNotFoundException($"No source map at {SourceMapPath}: build the launcher from the source tree first.", SourceMapPath);
        var map = EditorSourceMap.Read(SourceMapPath);
        if (!map.Packages.TryGetValue(packageName, out var sources))
            throw new InvalidOperationException($"The source map {SourceMapPath} names no package {packageName}.");

        var assets = AssetSources.Collect(sources.AssetFolders, sources.Files);
        var folder = Path.Combine(PackageManager.SandboxRoot, packageName, "Simulated");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, packageName + ".simulated.json");
        using (var file = File.Create(path))
        using (var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("package", packageName);
            w.WriteString("version", SimulatedVersion);
            w.WriteStartObject("assets");
            foreach (var (location, source) in assets) w.WriteString(location, source);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return path;
    }

    /// <summary>Reads a simulated manifest: the package name and the source file of each location.</summary>
    internal static (string Package, Dictionary<string, string> Assets) Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        var assets = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in root.GetProperty("assets").EnumerateObject()) assets[p.Name] = p.Value.GetString() ?? "";
        return (root.GetProperty("package").GetString() ?? "", assets);
    }
}
