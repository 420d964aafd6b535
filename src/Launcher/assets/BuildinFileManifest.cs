using System.Text.Json.Serialization;
using Engine;
using Packages;

namespace Launcher;

/// <summary>The list of files that ship inside the app, written by the package build into the built-in resources; its stored names are <see cref="BuiltinFileList"/>'s.</summary>
public class BuildinFileManifest : DataAsset
{
    [Serializable]
    public class Element
    {
        [JsonPropertyName(BuiltinFileList.PackageNameField)]
        public string? PackageName;

        [JsonPropertyName(BuiltinFileList.FileNameField)]
        public string? FileName;

        /// <summary>CRC-32 text in the form the package manager passes to the query; compared as text only.</summary>
        [JsonPropertyName(BuiltinFileList.FileCrc32Field)]
        public string? FileCRC32;
    }

    [JsonPropertyName(BuiltinFileList.FilesField)]
    public List<Element> BuildinFiles = new List<Element>();
}
