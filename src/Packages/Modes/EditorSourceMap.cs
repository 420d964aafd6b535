using System.Text.Json;
using System.Text.Json.Serialization;

namespace Packages;

/// <summary>
/// Where each package's assets live in the source tree. The package tool writes it beside a development
/// build; the editor simulation reads it to serve assets straight from their sources.
/// </summary>
public sealed class EditorSourceMap
{
    public const string DefaultFileName = "EditorPackageSources.json";

    public sealed class Package
    {
        public List<string> AssetFolders { get; set; } = new();

        /// <summary>Asset location to source file, for files outside the asset folders (built assemblies).</summary>
        [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
        public SortedDictionary<string, string> Files { get; set; } = new(StringComparer.Ordinal);
    }

    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public SortedDictionary<string, Package> Packages { get; set; } = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions s_options = new() { WriteIndented = true };

    public static EditorSourceMap Read(string path)
    {
        var map = JsonSerializer.Deserialize<EditorSourceMap>(File.ReadAllText(path), s_options)
            ?? throw new InvalidDataException($"{path} holds no source map.");
        return map;
    }

    public string ToJson() => JsonSerializer.Serialize(this, s_options).ReplaceLineEndings("\n") + "\n";
}
