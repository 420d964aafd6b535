namespace Packages;

/// <summary>
/// Which source file becomes which asset location: every file under an asset folder is named by the folder's
/// own name and its path below it ("Assets/App/Config/Language.json" for Assets/App/Config/Language.json),
/// and extra files are mapped to the location given for them. The package tool and the editor simulation
/// both read sources this way, so a location means the same asset in both.
/// </summary>
public static class AssetSources
{
    /// <summary>Locations and their source files, sorted by location; a location given twice is an error.</summary>
    public static List<(string Location, string SourcePath)> Collect(IEnumerable<string> assetFolders, IEnumerable<KeyValuePair<string, string>> extraFiles)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in assetFolders)
        {
            var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
            if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The asset folder {root} does not exist.");
            var prefix = Path.GetFileName(root);
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file);
                if (relative.Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.'))) continue;
                Add(map, prefix + "/" + relative.Replace(Path.DirectorySeparatorChar, '/'), file);
            }
        }
        foreach (var (location, source) in extraFiles)
        {
            if (!File.Exists(source)) throw new FileNotFoundException($"The file {source} for {location} does not exist.", source);
            Add(map, location, Path.GetFullPath(source));
        }
        return map.Select(kv => (kv.Key, kv.Value)).ToList();
    }

    private static void Add(SortedDictionary<string, string> map, string location, string source)
    {
        if (string.IsNullOrEmpty(location)) throw new ArgumentException($"The file {source} has no asset location.");
        if (!map.TryAdd(location, source))
            throw new ArgumentException($"The asset location {location} is given twice ({map[location]} and {source}).");
    }
}
