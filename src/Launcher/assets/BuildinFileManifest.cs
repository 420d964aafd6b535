using Engine;

namespace Launcher;

/// <summary>The list of files that ship inside the app, written by the package build into the built-in resources.</summary>
public class BuildinFileManifest : DataAsset
{
    [Serializable]
    public class Element
    {
        public string? PackageName;
        public string? FileName;

        /// <summary>CRC-32 text in the form the package manager passes to the query; compared as text only.</summary>
        public string? FileCRC32;
    }

    public List<Element> BuildinFiles = new List<Element>();
}
