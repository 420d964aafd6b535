namespace Packages;

/// <summary>
/// One package's sandbox folder: downloaded files, saved manifests and version, and the downloads in progress.
/// Keeps a record of the cached files (name and size), read the first time it is needed from the saved
/// listing (<see cref="CacheIndex"/>) while that matches the folder, else from the folder itself; the
/// downloader adds to it from its worker threads, hence the lock.
/// </summary>
internal sealed class PackageCache
{
    private readonly object _gate = new();
    private CacheRecord? _files;
    private int _saveQueued;
    private Task _lastSave = Task.CompletedTask;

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

    /// <summary>The saved listing of the cache folder, beside the saved manifests.</summary>
    public string IndexPath => Path.Combine(ManifestFolder, CacheIndex.FileName);

    public string PathOf(string fileName) => PackageFileNames.Inside(CacheFolder, fileName);

    /// <summary>Whether the cache holds the file with the size its manifest lists; the hashes were checked when it arrived.</summary>
    public bool Holds(ManifestFile file)
    {
        lock (_gate) return Files.TryGetSize(file, out var size) && size == file.Size;
    }

    public void Added(string fileName, long size)
    {
        lock (_gate) Files.Set(fileName, size);
    }

    public void Removed(string fileName)
    {
        lock (_gate) Files.Remove(fileName);
    }

    public string[] Names()
    {
        lock (_gate) return Files.Names();
    }

    /// <summary>The cached files that <paramref name="manifest"/> does not list.</summary>
    public string[] NamesNotIn(PackageManifest manifest)
    {
        lock (_gate) return Files.NamesNotIn(manifest);
    }

    /// <summary>Drops the record; it is read from disk again when next needed.</summary>
    public void Forget()
    {
        lock (_gate) _files = null;
    }

    /// <summary>
    /// Saves the record as the folder's listing, on a worker thread, once the changes of the moment are in (the
    /// downloader calls this when it ends). Saved only when the folder did not change while the record was
    /// copied, so a listing never claims a state the folder was not in at its stamp.
    /// </summary>
    public void SaveIndexLater()
    {
        if (Interlocked.Exchange(ref _saveQueued, 1) == 1) return;
        _lastSave = Task.Run(() =>
        {
            Volatile.Write(ref _saveQueued, 0);
            try
            {
                SaveIndex();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without a listing the next start lists the folder; nothing is lost.
                PackageManager.Write(Engine.LogLevel.Warning, $"The listing of {CacheFolder} could not be saved: {e.Message}");
            }
        });
    }

    /// <summary>The save that <see cref="SaveIndexLater"/> queued last; for tests, which look at the folder after it.</summary>
    internal Task LastIndexSave => Volatile.Read(ref _lastSave);

    internal void SaveIndex()
    {
        CacheRecord entries;
        long? stamp;
        lock (_gate)
        {
            if (_files is null) return;
            stamp = CacheIndex.StampOf(CacheFolder);
            entries = _files.Copy();
        }
        if (stamp is null || CacheIndex.StampOf(CacheFolder) != stamp) return;
        CacheIndex.Write(IndexPath, stamp.Value, entries);
    }

    private CacheRecord Files => _files ??= Load();

    private CacheRecord Load()
    {
        var stamp = CacheIndex.StampOf(CacheFolder);
        if (stamp is null) return new CacheRecord();
        var saved = CacheIndex.TryRead(IndexPath, stamp.Value);
        if (saved is not null) return saved;
        var found = Scan();
        // Saved for the next start when the folder held still while it was listed.
        if (CacheIndex.StampOf(CacheFolder) == stamp)
        {
            try
            {
                CacheIndex.Write(IndexPath, stamp.Value, found);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PackageManager.Write(Engine.LogLevel.Warning, $"The listing of {CacheFolder} could not be saved: {e.Message}");
            }
        }
        return found;
    }

    private CacheRecord Scan()
    {
        var found = new CacheRecord();
        var folder = new DirectoryInfo(CacheFolder);
        if (!folder.Exists) return found;
        foreach (var file in folder.EnumerateFiles())
            if (PackageFileNames.ProblemWith(file.Name) is null)
                found.Set(file.Name, file.Length);
        return found;
    }
}
