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

    private readonly PackageCache _cache;
    private PlayModeOptions? _mode;
    private PackageManifest? _manifest;
    private Dictionary<string, string>? _simulatedAssets;
    private PackageOperation? _initialization;
    private int _liveHandles;
    private bool _queryFailureLogged;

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
                    DeleteDownloadLeftovers();
                    _manifest = ReadSavedManifest() ?? ReadBuiltinManifest()
                        ?? throw new InvalidDataException($"No manifest of the package {Name} is on the device, neither in the app nor in the sandbox; update the manifest from the server.");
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

    /// <summary>Deletes the cached files that the manifest in use does not list.</summary>
    public PackageOperation DeleteUnlistedCacheFiles()
    {
        var manifest = _manifest;
        if (manifest is null) return PackageOperation.Failed($"The package {Name} has no manifest, so every cached file is kept.");
        var op = new PackageOperation();
        _ = Task.Run(() =>
        {
            try
            {
                int deleted = 0;
                foreach (var name in _cache.Names())
                {
                    if (manifest.Lists(name)) continue;
                    File.Delete(_cache.PathOf(name));
                    _cache.Removed(name);
                    deleted++;
                }
                if (deleted > 0) PackageManager.Write(LogLevel.Info, $"Deleted {deleted} cached files of {Name} that version {manifest.Version} no longer lists.");
                op.Succeed();
            }
            catch (Exception e)
            {
                op.Fail(e.Message);
            }
        });
        return op;
    }

    /// <summary>Deletes this package's sandbox folder with everything in it and forgets its cached files.</summary>
    public void ClearSandbox()
    {
        if (Directory.Exists(SandboxFolder)) Directory.Delete(SandboxFolder, recursive: true);
        _cache.Forget();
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

    /// <summary>Where the file is on this device: inside the app (as the built-in file query answers) or in the cache; null when on neither.</summary>
    internal string? LocalPathOf(ManifestFile file)
    {
        if (IsBuiltin(file)) return PackageFileNames.Inside(BuiltinFolder, file.Name);
        return _cache.Holds(file) ? _cache.PathOf(file.Name) : null;
    }

    private bool IsOnDevice(ManifestFile file) => IsBuiltin(file) || _cache.Holds(file);

    private bool IsBuiltin(ManifestFile file) => _mode switch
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
        var path = LocalPathOf(file);
        if (path is null)
        {
            error = $"The file {file.Name} that holds {location} is not on the device; download it first.";
            return null;
        }
        var bytes = BundleArchive.ReadAsset(path, location);
        if (bytes is null) error = $"The file {file.Name} does not hold {location}.";
        return bytes;
    }

    /// <summary>Whether <see cref="LoadAsset(string, Type)"/> can give an asset as a <paramref name="type"/>: a text asset, its bytes or its text.</summary>
    public static bool CanLoadAs(Type type) =>
        type == typeof(TextAsset) || type == typeof(object) || type == typeof(byte[]) || type == typeof(string);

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
            var version = Encoding.UTF8.GetString(bytes).Trim();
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
            var manifest = _manifest is not null && _manifest.Version == version ? _manifest : null;
            var fileName = PackageFileNames.ManifestFile(Name, version);
            var savedPath = Path.Combine(_cache.ManifestFolder, fileName);
            if (manifest is null && File.Exists(savedPath))
            {
                try
                {
                    manifest = ReadManifest(await File.ReadAllBytesAsync(savedPath), version);
                }
                catch (InvalidDataException e)
                {
                    PackageManager.Write(LogLevel.Warning, $"The saved manifest {savedPath} is refused and fetched again: {e.Message}");
                }
            }
            if (manifest is null)
            {
                var envelope = await RemoteFetch.GetAsync(remote, fileName, "", timeout, PackageManifest.MaxPayloadBytes * 2);
                manifest = ReadManifest(envelope, version);
                AtomicFile.Write(savedPath, envelope);
            }
            if (saveVersion) AtomicFile.Write(Path.Combine(_cache.ManifestFolder, PackageFileNames.VersionFile(Name)), Encoding.UTF8.GetBytes(version));
            _manifest = manifest;
            op.Succeed();
        }
        catch (Exception e)
        {
            op.Fail(e.Message);
        }
    }

    /// <summary>The manifest of the version saved in the sandbox, or null; a saved one that fails its checks is only warned about.</summary>
    private PackageManifest? ReadSavedManifest()
    {
        var versionFile = Path.Combine(_cache.ManifestFolder, PackageFileNames.VersionFile(Name));
        if (!File.Exists(versionFile)) return null;
        try
        {
            var version = File.ReadAllText(versionFile).Trim();
            PackageFileNames.Check(version, "saved package version");
            return ReadManifest(File.ReadAllBytes(Path.Combine(_cache.ManifestFolder, PackageFileNames.ManifestFile(Name, version))), version);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            PackageManager.Write(LogLevel.Warning, $"The manifest saved in {_cache.ManifestFolder} is not used: {e.Message}");
            return null;
        }
    }

    private PackageManifest? ReadBuiltinManifest()
    {
        var versionFile = Path.Combine(BuiltinFolder, PackageFileNames.VersionFile(Name));
        if (!File.Exists(versionFile)) return null;
        var version = File.ReadAllText(versionFile).Trim();
        PackageFileNames.Check(version, "built-in package version");
        return ReadManifest(File.ReadAllBytes(Path.Combine(BuiltinFolder, PackageFileNames.ManifestFile(Name, version))), version);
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

    private void DeleteDownloadLeftovers()
    {
        // Parts of downloads that a killed process left behind; they never were cache files.
        if (Directory.Exists(_cache.DownloadFolder)) Directory.Delete(_cache.DownloadFolder, recursive: true);
    }

    private string NoServer() => $"The package {Name} has no package server in its play mode ({_mode?.GetType().Name ?? "not initialised"}).";

    private static TimeSpan Seconds(int seconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(seconds, 1);
        return TimeSpan.FromSeconds(seconds);
    }
}
