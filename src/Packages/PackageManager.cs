using Engine;

namespace Packages;

/// <summary>
/// The process-wide set of named asset packages. Packages keep their downloaded files and manifests in a
/// per-user sandbox folder and read the files that ship inside the app from the built-in resources.
/// </summary>
public static class PackageManager
{
    /// <summary>Folder of the built-in resources that holds one folder of package files per package.</summary>
    public const string BuiltinRootFolderName = "PackageFiles";

    /// <summary>Folder under the persistent data path that holds one sandbox folder per package.</summary>
    public const string SandboxFolderName = "Packages";

    /// <summary>Built-in resource with the public key that every manifest must be signed for.</summary>
    public const string ManifestKeyResource = "ManifestKey.pem";

    private static readonly Dictionary<string, AssetPackage> s_packages = new(StringComparer.Ordinal);
    private static Action<LogLevel, string>? s_logger;

    public static bool IsInitialized { get; private set; }

    public static AssetPackage? DefaultPackage { get; private set; }

    /// <summary>The folder that holds each package's sandbox folder, named after the package.</summary>
    public static string SandboxRoot => Path.Combine(Application.PersistentDataPath, SandboxFolderName);

    /// <summary>The folder inside the app that holds each package's built-in files.</summary>
    public static string BuiltinRoot => Path.Combine(Application.ResourcesPath, BuiltinRootFolderName);

    /// <summary>Readies the manager; its diagnostics go to <paramref name="logger"/>, or to the engine's log.</summary>
    public static void Initialize(Action<LogLevel, string>? logger = null)
    {
        s_logger = logger;
        IsInitialized = true;
    }

    /// <summary>Makes a new, empty package; a second package of the same name is refused.</summary>
    public static AssetPackage CreatePackage(string packageName)
    {
        if (!IsInitialized) throw new InvalidOperationException("The package manager is not initialised.");
        PackageFileNames.Check(packageName, "package name");
        if (s_packages.ContainsKey(packageName))
            throw new InvalidOperationException($"A package named {packageName} exists already.");
        var package = new AssetPackage(packageName);
        s_packages.Add(packageName, package);
        return package;
    }

    public static void SetDefaultPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        DefaultPackage = package;
    }

    /// <summary>The package of that name (ordinal); fails when there is none.</summary>
    public static AssetPackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new InvalidOperationException($"There is no package named {packageName}.");

    public static AssetPackage? TryGetPackage(string packageName) => s_packages.GetValueOrDefault(packageName);

    // The process's one client and pool, shared with the engine's requests.
    internal static HttpClient Http => SharedHttpClient.Instance;

    internal static void Write(LogLevel level, string message)
    {
        if (s_logger is not null) s_logger(level, message);
        else Log.Write(level, message);
    }

    /// <summary>Forgets every package, as at process start; for tests.</summary>
    internal static void Reset()
    {
        s_packages.Clear();
        DefaultPackage = null;
        IsInitialized = false;
        s_logger = null;
        DataFolderLock.Release();
    }
}
