namespace Packages;

/// <summary>
/// One package's sandbox folder: downloaded files, saved manifests and version, and the downloads in progress.
/// Keeps a record of the cached files (name and size), read from disk the first time it is needed; the
/// downloader adds to it from its worker threads, hence the lock.
/// </summary>
internal sealed class PackageCache
{
    private readonly object _gate = new();
    private Dictionary<string, long>? _files;

    /// <summary>Fixes the folders where the sandbox root is at the package's creation; a package does not move.</summary>
    public PackageCache(string packageName)
    {
        Root = Path.Combine(PackageManager.SandboxRoot, packageName);
        CacheFolder = Path.Combine(Root, "CacheFiles");
        ManifestFolder = Path.Combine(Root, "Manifests");
        DownloadFolder = Path.Combine(Root, "Downloading");
    }

    public string Root { get; }

    public string CacheFolder { get; }

    public string ManifestFolder { get; }

    public string DownloadFolder { get; }

    public string PathOf(string fileName) => PackageFileNames.Inside(CacheFolder, fileName);

    /// <summary>Whether the cache holds the file with the size its manifest lists; the hashes were checked when it arrived.</summary>
    public bool Holds(ManifestFile file)
    {
        lock (_gate) return Files.TryGetValue(file.Name, out var size) && size == file.Size;
    }

    public void Added(string fileName, long size)
    {
        lock (_gate) Files[fileName] = size;
    }

    public void Removed(string fileName)
    {
        lock (_gate) Files.Remove(fileName);
    }

    public string[] Names()
    {
        lock (_gate) return Files.Keys.ToArray();
    }

    /// <summary>Drops the record; it is read from disk again when next needed.</summary>
    public void Forget()
    {
        lock (_gate) _files = null;
    }

    private Dictionary<string, long> Files => _files ??= Scan();

    private Dictionary<string, long> Scan()
    {
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        var folder = new DirectoryInfo(CacheFolder);
        if (!folder.Exists) return found;
        foreach (var file in folder.EnumerateFiles())
            if (PackageFileNames.ProblemWith(file.Name) is null)
                found[file.Name] = file.Length;
        return found;
    }
}
