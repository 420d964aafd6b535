using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Engine;

namespace Packages;

/// <summary>
/// One named package: its play mode, the manifest in use, the files on the device (inside the app or in the
/// sandbox cache) and the operations that bring it up to date with the server. Its state changes on the
/// thread that awaits its operations, which in the app is the main thread.
/// </summary>
public sealed class AssetPackage
{
    // Longest version text we accept from a server.
    private const int MaxVersionBytes = 256;

    // Up to this many bytes, a check of files is done on the calling thread.
    private const long InlineCheckBytes = 8 << 20;

    private readonly PackageCache _cache;
    private PlayModeOptions? _mode;
    private PackageManifest? _manifest;
    private Dictionary<string, string>? _simulatedAssets;
    private PackageOperation? _initialization;
    private int _liveHandles;
    private bool _queryFailureLogged;

    // Where the manifest in use was read from, and its bytes while the sandbox that held them is cleared and
    // not yet saved again: the saved version must always name a saved manifest.
    private string? _manifestSource;
    private byte[]? _unsavedEnvelope;

    // Files checked against the manifest in this run (by path), and built-in files that failed the check, so
    // they count as missing and are downloaded into the cache instead.
    private readonly ConcurrentDictionary<string, ManifestFile> _checked = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _damagedBuiltin = new(StringComparer.Ordinal);

    internal AssetPackage(string name)
    {
        Name = name;
        _cache = new PackageCache(name);
    }

    public string Name { get; }

    /// <summary>The version of the manifest in use; empty while there is none.</summary>
    public string PackageVersion => _simulatedAssets is not null ? EditorSimulation.SimulatedVersion : _manifest?.Version ?? "";

    /// <summary>This package's sandbox folder: <see cref="PackageManager.SandboxRoot"/> + "/" + <see cref="Name"/>.</summary>
    public string SandboxFolder => _cache.Root;

    /// <summary>The folder inside the app that holds this package's built-in files.</summary>
    public string BuiltinFolder => Path.Combine(PackageManager.BuiltinRoot, Name);

    internal PackageManifest? Manifest => _manifest;

    internal PackageCache Cache => _cache;

    internal int LiveHandles => _liveHandles;

    /// <summary>Sets the package up for a play mode; completes once, and only the first call can succeed.</summary>
    public PackageOperation Initialize(PlayModeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_initialization is not null) return PackageOperation.Failed($"The package {Name} is initialised already.");
        var op = new PackageOperation();
        _initialization = op;
        try
        {
            _mode = options;
            switch (options)
            {
                case EditorSimulationOptions simulation:
                    var (package, assets) = EditorSimulation.Read(simulation.SimulatedManifestPath);
                    if (!string.Equals(package, Name, StringComparison.Ordinal))
                        throw new InvalidDataException($"The simulated manifest {simulation.SimulatedManifestPath} belongs to the package {package}, not {Name}.");
                    _simulatedAssets = assets;
                    break;
                case OfflineOptions:
                    _manifest = ReadBuiltinManifest() ?? throw new InvalidDataException($"The app holds no files of the package {Name} (no {BuiltinFolder}).");
                    break;
                case RemotePlayModeOptions remote:
                    if (remote.RemoteServices is null) throw new ArgumentException("Host and web play need remote services.");
                    if (!DataFolderLock.TryAcquire())
                    {
                        _ = InitializeWhenFolderIsFreeAsync(op);
                        return op;
                    }
                    ReadManifestOnDevice();
                    break;
                default:
                    throw new ArgumentException($"Unknown play mode parameters {options.GetType().Name}.");
            }
            op.Succeed();
        }
        catch (Exception e)
        {
            op.Fail(e.Message);
        }
        return op;
    }

    private async Task InitializeWhenFolderIsFreeAsync(PackageOperation op)
    {
        try
        {
            await DataFolderLock.AcquireAsync().ConfigureAwait(false);
            ReadManifestOnDevice();
            op.Succeed();
        }
        catch (Exception e)
        {
            op.Fail(e.Message);
        }
    }

    private void ReadManifestOnDevice()
    {
        _manifest = ReadSavedManifest() ?? ReadBuiltinManifest()
            ?? throw new InvalidDataException($"No manifest of the package {Name} is on the device, neither in the app nor in the sandbox; update the manifest from the server.");
    }

    /// <summary>Asks the server for the package's latest version.</summary>
    public VersionRequest RequestLatestVersion(bool appendTimeStamp, int timeoutSeconds) =>
        RequestLatestVersion(appendTimeStamp, Seconds(timeoutSeconds));

    internal VersionRequest RequestLatestVersion(bool appendTimeStamp, TimeSpan timeout)
    {
        var op = new VersionRequest();
        if (_mode is not RemotePlayModeOptions { RemoteServices: { } remote })
        {
            op.Fail(NoServer());
            return op;
        }
        _ = RequestVersionAsync(op, remote, appendTimeStamp, timeout);
        return op;
    }

    /// <summary>Makes <paramref name="version"/>'s manifest the one in use, fetching it when it is not on the device.</summary>
    public PackageOperation UpdateManifest(string version, bool saveVersion, int timeoutSeconds) =>
        UpdateManifest(version, saveVersion, Seconds(timeoutSeconds));

    internal PackageOperation UpdateManifest(string version, bool saveVersion, TimeSpan timeout)
    {
        var op = new PackageOperation();
        if (_mode is not RemotePlayModeOptions { RemoteServices: { } remote })
        {
            op.Fail(NoServer());
            return op;
        }
        _ = UpdateManifestAsync(op, remote, version, saveVersion, timeout);
        return op;
    }

    /// <summary>
    /// A downloader for every file of the manifest in use that is neither inside the app nor in the cache.
    /// Without a server (offline, editor) there is nothing it could fetch, so it lists nothing.
    /// </summary>
    public PackageDownloader CreateDownloader(int parallelFiles, int retryCount, int timeoutSeconds) =>
        CreateDownloader(parallelFiles, retryCount, Seconds(timeoutSeconds));

    internal PackageDownloader CreateDownloader(int parallelFiles, int retryCount, TimeSpan timeout)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(parallelFiles, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(retryCount);
        if (_mode is not RemotePlayModeOptions { RemoteServices: { } remote } || _manifest is null)
            return new PackageDownloader(this, [], null, parallelFiles, retryCount, timeout);
        var missing = _manifest.Files.Where(f => !IsOnDevice(f)).ToArray();
        return new PackageDownloader(this, missing, remote, parallelFiles, retryCount, timeout);
    }

    /// <summary>
    /// Deletes the cached files that the manifest in use does not list, and the parts of downloads that no
    /// longer lead to a file of it. A few are deleted at once, so the awaiting caller goes on without a wait.
    /// </summary>
    public PackageOperation DeleteUnlistedCacheFiles()
    {
        var manifest = _manifest;
        if (manifest is null) return PackageOperation.Failed($"The package {Name} has no manifest, so every cached file is kept.");
        var unlisted = _cache.NamesNotIn(manifest);
        var parts = FileTransfer.Parts(_cache.DownloadFolder)
            .Where(p => p.FileName is null || manifest.FindFile(p.FileName) is not { } f || _cache.Holds(f))
            .Select(p => p.Path).ToArray();
        if (unlisted.Length + parts.Length <= 64) return DeleteCacheFiles(manifest, unlisted, parts);
        var op = new PackageOperation();
        _ = Task.Run(() =>
        {
            var done = DeleteCacheFiles(manifest, unlisted, parts);
            if (done.Status == OperationStatus.Succeeded) op.Succeed();
            else op.Fail(done.Error);
        });
        return op;
    }

    private PackageOperation DeleteCacheFiles(PackageManifest manifest, string[] names, string[] parts)
    {
        try
        {
            foreach (var name in names)
            {
                var path = _cache.PathOf(name);
                File.Delete(path);
                _checked.TryRemove(path, out _);
                _cache.Removed(name);
            }
            foreach (var part in parts) File.Delete(part);
            if (names.Length > 0) _cache.SaveIndexLater();
            if (names.Length > 0) PackageManager.Write(LogLevel.Info, $"Deleted {names.Length} cached files of {Name} that version {manifest.Version} no longer lists.");
            return PackageOperation.Succeeded();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PackageOperation.Failed(e.Message);
        }
    }

    /// <summary>Deletes this package's sandbox folder with everything in it and forgets its cached files.</summary>
    public void ClearSandbox()
    {
        // A manifest in use that was read from the sandbox is kept in memory until it is saved again.
        if (_manifestSource is not null && _unsavedEnvelope is null && _manifestSource.StartsWith(SandboxFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            try
            {
                _unsavedEnvelope = File.ReadAllBytes(_manifestSource);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        if (Directory.Exists(SandboxFolder)) Directory.Delete(SandboxFolder, recursive: true);
        foreach (var path in _checked.Keys)
            if (path.StartsWith(SandboxFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) _checked.TryRemove(path, out _);
        _cache.Forget();
    }

    /// <summary>
    /// Checks each file that holds one of <paramref name="locations"/> and has not been checked in this run,
    /// as its first load would (on a worker thread, unless they are small). A file that fails is deleted from the cache (a built-in
    /// one counts as missing from then on), so a downloader made afterwards fetches it again; the operation
    /// then fails with an error that names each such file. Locations the manifest does not list are passed over.
    /// </summary>
    public PackageOperation CheckAssetFiles(IEnumerable<string> locations)
    {
        ArgumentNullException.ThrowIfNull(locations);
        if (_simulatedAssets is not null) return PackageOperation.Succeeded();
        var manifest = _manifest;
        if (manifest is null) return PackageOperation.Failed($"The package {Name} has no manifest: initialise it or update its manifest first.");
        var files = locations.Select(manifest.FindAsset).OfType<ManifestFile>().Distinct().ToArray();
        var toCheck = files.Where(f => LocalPathOf(f) is not { } path || !IsChecked(path, f)).ToArray();
        if (toCheck.Length == 0) return PackageOperation.Succeeded();
        var op = new PackageOperation();
        // A few megabytes hash in a few milliseconds: less than the turn of the caller's thread that a
        // worker's answer would wait for.
        if (toCheck.Sum(f => f.Size) <= InlineCheckBytes) CheckFiles(toCheck, op);
        else _ = Task.Run(() => CheckFiles(toCheck, op));
        return op;
    }

    private void CheckFiles(ManifestFile[] files, PackageOperation op)
    {
        try
        {
            var problems = new List<string>();
            foreach (var file in files)
                if (!ReadChecked(file, null, out _, out var error)) problems.Add(error);
            if (problems.Count == 0) op.Succeed();
            else op.Fail(string.Join(" ", problems));
        }
        catch (Exception e)
        {
            op.Fail(e.Message);
        }
    }

    /// <summary>Loads the asset at <paramref name="location"/> as a T, at once; the handle tells whether it worked.</summary>
    public AssetHandle LoadAsset<T>(string location) where T : class => LoadAsset(location, typeof(T));

    public AssetHandle LoadAsset(string location, Type assetType)
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(assetType);
        object? asset = null;
        string error;
        try
        {
            var bytes = ReadAsset(location, out error);
            if (bytes is not null) asset = Convert(location, bytes, assetType, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = $"The asset {location} could not be read: {e.Message}";
        }
        _liveHandles++;
        if (asset is null) PackageManager.Write(LogLevel.Error, error);
        return new AssetHandle(this, location, assetType, asset, error);
    }

    internal void HandleReleased() => _liveHandles--;

    /// <summary>A file the downloader has just checked and moved into the cache: its first load need not hash it again.</summary>
    internal void Arrived(ManifestFile file) => _checked[_cache.PathOf(file.Name)] = file;

    /// <summary>Takes the copy of <paramref name="file"/> on the device as checked; for measuring what the check costs.</summary>
    internal void MarkChecked(ManifestFile file)
    {
        if (LocalPathOf(file) is { } path) _checked[path] = file;
    }

    /// <summary>Where the file is on this device: inside the app (as the built-in file query answers) or in the cache; null when on neither.</summary>
    internal string? LocalPathOf(ManifestFile file)
    {
        if (IsBuiltin(file)) return PackageFileNames.Inside(BuiltinFolder, file.Name);
        return _cache.Holds(file) ? _cache.PathOf(file.Name) : null;
    }

    private bool IsOnDevice(ManifestFile file) => IsBuiltin(file) || _cache.Holds(file);

    private bool IsBuiltin(ManifestFile file) => !_damagedBuiltin.ContainsKey(file.Name) && _mode switch
    {
        OfflineOptions => File.Exists(PackageFileNames.Inside(BuiltinFolder, file.Name)),
        RemotePlayModeOptions { BuiltinFileQuery: { } query } => AsksBuiltin(query, file) && File.Exists(PackageFileNames.Inside(BuiltinFolder, file.Name)),
        _ => false,
    };

    private bool AsksBuiltin(IBuiltinFileQuery query, ManifestFile file)
    {
        try
        {
            return query.Query(Name, file.Name, file.Crc32);
        }
        catch (Exception e)
        {
            // A broken list of built-in files must not stop the update: such a file is simply fetched again.
            if (!_queryFailureLogged) PackageManager.Write(LogLevel.Warning, $"The built-in file query failed, so files it cannot answer for are downloaded: {e.Message}");
            _queryFailureLogged = true;
            return false;
        }
    }

    private byte[]? ReadAsset(string location, out string error)
    {
        error = "";
        if (_simulatedAssets is not null)
        {
            if (_simulatedAssets.TryGetValue(location, out var source)) return File.ReadAllBytes(source);
            error = $"The package {Name} has no asset at {location}.";
            return null;
        }
        if (_manifest is null)
        {
            error = $"The package {Name} has no manifest: initialise it or update its manifest first.";
            return null;
        }
        var file = _manifest.FindAsset(location);
        if (file is null)
        {
            error = $"The package {Name} has no asset at {location}.";
            return null;
        }
        if (!ReadChecked(file, location, out var bytes, out error)) return null;
        if (bytes is null) error = $"The file {file.Name} does not hold {location}.";
        return bytes;
    }

    /// <summary>Whether <see cref="LoadAsset(string, Type)"/> can give an asset as a <paramref name="type"/>: a text asset, its bytes or its text.</summary>
    public static bool CanLoadAs(Type type) =>
        type == typeof(TextAsset) || type == typeof(object) || type == typeof(byte[]) || type == typeof(string);

    /// <summary>
    /// Reads <paramref name="location"/> (or nothing, when null) from the first copy of <paramref name="file"/> on the
    /// device that matches the manifest, checking a copy the first time this run opens it. A cached copy that
    /// fails is deleted and a built-in one is set aside, so either is downloaded again; false with the reason
    /// when no copy is left.
    /// </summary>
    private bool ReadChecked(ManifestFile file, string? location, out byte[]? bytes, out string error)
    {
        string? damage = null;
        while (LocalPathOf(file) is { } path)
        {
            if (IsChecked(path, file))
            {
                bytes = location is null ? null : BundleArchive.ReadAsset(path, location);
                error = "";
                return true;
            }
            bytes = null;
            var problem = location is null ? FileCheck.Problem(path, file) : FileCheck.ReadAsset(path, file, location, out bytes);
            if (problem is null)
            {
                _checked[path] = file;
                error = "";
                return true;
            }
            damage = Damaged(file, path, problem);
        }
        bytes = null;
        error = damage ?? $"The file {file.Name} that holds {location ?? "its assets"} is not on the device; download it first.";
        return false;
    }

    private bool IsChecked(string path, ManifestFile file) =>
        _checked.TryGetValue(path, out var entry) && entry.Size == file.Size
        && string.Equals(entry.Crc32, file.Crc32, StringComparison.Ordinal) && string.Equals(entry.Sha256, file.Sha256, StringComparison.Ordinal);

    private string Damaged(ManifestFile file, string path, string problem)
    {
        _checked.TryRemove(path, out _);
        if (!string.Equals(path, _cache.PathOf(file.Name), StringComparison.Ordinal))
        {
            _damagedBuiltin[file.Name] = 0;
            return $"The built-in file {file.Name} is damaged: {problem}." + (_mode is RemotePlayModeOptions ? " It is downloaded instead." : "");
        }
        string deleted;
        try
        {
            File.Delete(path);
            deleted = "it was deleted and is downloaded again";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            deleted = $"it is downloaded again over the copy that could not be deleted ({e.Message})";
        }
        _cache.Removed(file.Name);
        return $"The cached file {file.Name} is damaged ({problem}); {deleted}.";
    }

    private static object? Convert(string location, byte[] bytes, Type type, out string error)
    {
        error = "";
        if (type == typeof(TextAsset) || type == typeof(object)) return new TextAsset(location, bytes);
        if (type == typeof(byte[])) return bytes;
        if (type == typeof(string)) return new TextAsset(location, bytes).Text;
        error = $"A package asset cannot be read as a {type.Name}; {location} can be read as a {nameof(TextAsset)}.";
        return null;
    }

    private async Task RequestVersionAsync(VersionRequest op, IRemoteServices remote, bool appendTimeStamp, TimeSpan timeout)
    {
        try
        {
            // The version file changes in place on the server, so a time stamp keeps caches on the way from answering.
            var query = appendTimeStamp ? "?t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) : "";
            var bytes = await RemoteFetch.GetAsync(remote, PackageFileNames.VersionFile(Name), query, timeout, MaxVersionBytes);
            var version = VersionText(bytes);
            var problem = PackageFileNames.ProblemWith(version);
            if (problem is not null) throw new InvalidDataException($"The server sent an invalid version of {Name}: {problem}.");
            op.PackageVersion = version;
            op.Succeed();
        }
        catch (Exception e)
        {
            op.Fail(e.Message);
        }
    }

    private async Task UpdateManifestAsync(PackageOperation op, IRemoteServices remote, string version, bool saveVersion, TimeSpan timeout)
    {
        try
        {
            PackageFileNames.Check(version, "package version");
            var fileName = PackageFileNames.ManifestFile(Name, version);
            var savedPath = Path.Combine(_cache.ManifestFolder, fileName);
            PackageManifest? manifest = null;
            string? source = null;
            if (_manifest is not null && _manifest.Version == version)
            {
                // The manifest in use is the one asked for; it is saved again only when the sandbox lacks it.
                if (File.Exists(savedPath)) (manifest, source) = (_manifest, savedPath);
                else if (SaveManifestInUse(savedPath, version)) (manifest, source) = (_manifest, savedPath);
            }
            if (manifest is null && File.Exists(savedPath))
            {
                try
                {
                    manifest = ReadManifest(await File.ReadAllBytesAsync(savedPath), version);
                    source = savedPath;
                }
                catch (InvalidDataException e)
                {
                    PackageManager.Write(LogLevel.Warning, $"The saved manifest {savedPath} is refused and fetched again: {e.Message}");
                }
            }
            if (manifest is null)
            {
                var envelope = await RemoteFetch.GetAsync(remote, fileName, "", timeout, SignedManifest.MaxEnvelopeBytes);
                manifest = ReadManifest(envelope, version);
                Save(savedPath, envelope);
                source = savedPath;
            }
            // Written only when it changes: a start with everything in place writes nothing, so a full or
            // read-only disk does not stop it.
            var versionPath = Path.Combine(_cache.ManifestFolder, PackageFileNames.VersionFile(Name));
            if (saveVersion && !string.Equals(ReadVersionFile(versionPath), version, StringComparison.Ordinal))
                Save(versionPath, Encoding.UTF8.GetBytes(version));
            _manifest = manifest;
            _manifestSource = source;
            _unsavedEnvelope = null;
            op.Succeed();
        }
        catch (Exception e)
        {
            op.Fail(e.Message);
        }
    }

    /// <summary>Saves the signed bytes of the manifest in use at <paramref name="path"/>; false when they are no longer to be had.</summary>
    private bool SaveManifestInUse(string path, string version)
    {
        byte[]? envelope = _unsavedEnvelope;
        if (envelope is null && _manifestSource is not null && File.Exists(_manifestSource))
        {
            try
            {
                envelope = File.ReadAllBytes(_manifestSource);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
        if (envelope is null) return false;
        try
        {
            // Checked again: the bytes on the disk may have changed since they were read.
            ReadManifest(envelope, version);
        }
        catch (InvalidDataException)
        {
            return false;
        }
        Save(path, envelope);
        return true;
    }

    private static string? ReadVersionFile(string path)
    {
        try
        {
            return File.Exists(path) ? VersionText(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Save(string path, ReadOnlySpan<byte> content)
    {
        try
        {
            AtomicFile.Write(path, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Could not write {path}: {e.Message}", e);
        }
    }

    /// <summary>The manifest of the version saved in the sandbox, or null; a saved one that fails its checks is only warned about.</summary>
    private PackageManifest? ReadSavedManifest()
    {
        try
        {
            return ReadManifestIn(_cache.ManifestFolder, "saved package version");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            PackageManager.Write(LogLevel.Warning, $"The manifest saved in {_cache.ManifestFolder} is not used: {e.Message}");
            return null;
        }
    }

    private PackageManifest? ReadBuiltinManifest() => ReadManifestIn(BuiltinFolder, "built-in package version");

    /// <summary>The manifest of the version that <paramref name="folder"/>'s version file names; null when it has no version file.</summary>
    private PackageManifest? ReadManifestIn(string folder, string what)
    {
        var versionFile = Path.Combine(folder, PackageFileNames.VersionFile(Name));
        if (!File.Exists(versionFile)) return null;
        var version = VersionText(File.ReadAllBytes(versionFile));
        PackageFileNames.Check(version, what);
        var path = Path.Combine(folder, PackageFileNames.ManifestFile(Name, version));
        var manifest = ReadManifest(File.ReadAllBytes(path), version);
        _manifestSource = path;
        return manifest;
    }

    /// <summary>A version text as a text editor may have saved it: without a byte-order mark or the white space around it.</summary>
    internal static string VersionText(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom)) bytes = bytes[bom.Length..];
        return Encoding.UTF8.GetString(bytes).Trim();
    }

    private PackageManifest ReadManifest(byte[] envelope, string version)
    {
        using var key = ManifestKey();
        var manifest = PackageManifest.FromPayload(SignedManifest.Open(envelope, key));
        if (!string.Equals(manifest.Package, Name, StringComparison.Ordinal))
            throw new InvalidDataException($"The manifest belongs to the package {manifest.Package}, not {Name}.");
        if (!string.Equals(manifest.Version, version, StringComparison.Ordinal))
            throw new InvalidDataException($"The manifest is of version {manifest.Version}, not {version}.");
        return manifest;
    }

    private static System.Security.Cryptography.ECDsa ManifestKey()
    {
        var pem = BuiltinResources.LoadText(PackageManager.ManifestKeyResource)
            ?? throw new InvalidDataException($"The app holds no manifest key ({PackageManager.ManifestKeyResource} in its resources), so no manifest can be trusted.");
        return SignedManifest.PublicKeyFromPem(pem);
    }

    private string NoServer() => $"The package {Name} has no package server in its play mode ({_mode?.GetType().Name ?? "not initialised"}).";

    private static TimeSpan Seconds(int seconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(seconds, 1);
        return TimeSpan.FromSeconds(seconds);
    }
}
