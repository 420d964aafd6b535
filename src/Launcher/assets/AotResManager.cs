using Engine;
using Packages;

namespace Launcher;

/// <summary>
/// The launcher's resource manager: sets up the package manager and the app's one package for the
/// configured play mode, and loads assets from it by location, keeping every handle until all are released
/// together.
/// </summary>
public class AotResManager : AotSingleton<AotResManager>
{
    // The handles of the assets loaded by location; "Common" is never recorded.
    #pragma warning disable IDE1006 // the launcher's documented member names are kept as they are
    // Internal so tests can read the registry; nothing outside this class changes it.
    internal readonly Dictionary<string, AssetHandle> ResLoaders = new(StringComparer.Ordinal);
    private AssetPackage? package;
    #pragma warning restore IDE1006

    /// <summary>
    /// Creates the package and initialises it; a failed initialisation is only a warning, because the update
    /// flow can still bring the package up from the server.
    /// </summary>
    public override async Task Init()
    {
        PackageManager.Initialize();
        var config = AppSettings.AppConfig;
        package = PackageManager.CreatePackage(config.PackageName);
        PackageManager.SetDefaultPackage(package);

        PlayModeOptions parameters;
        var mode = EditorPlayMode.Effective(config);
        switch (mode)
        {
            case PlayMode.EditorSimulate:
                parameters = new EditorSimulationOptions
                {
                    SimulatedManifestPath = EditorSimulation.SimulateBuild(StandardBuildPipeline.FolderBundles.ToString(), config.PackageName),
                };
                break;
            case PlayMode.Offline:
                parameters = new OfflineOptions();
                break;
            case PlayMode.Host:
            {
                string defaultHostServer = GetHostServerURL();
                string fallbackHostServer = GetHostServerURL();
                parameters = new HostOptions
                {
                    BuiltinFileQuery = new GameQueryServices(),
                    RemoteServices = new RemoteServices(defaultHostServer, fallbackHostServer),
                };
                break;
            }
            case PlayMode.Web:
            {
                string defaultHostServer = GetHostServerURL();
                string fallbackHostServer = GetHostServerURL();
                parameters = new WebOptions
                {
                    BuiltinFileQuery = new GameQueryServices(),
                    RemoteServices = new RemoteServices(defaultHostServer, fallbackHostServer),
                };
                break;
            }
            default:
                throw new InvalidOperationException($"Unknown play mode {(int)mode}.");
        }

        var initialization = package.Initialize(parameters);
        await initialization;
        if (initialization.Status == OperationStatus.Succeeded)
            Log.Info("Init resource package version : " + package.PackageVersion);
        else
            Log.Warning(initialization.Error);
    }

    /// <summary>The package server of the running platform: the resource server, the platform's folder, "Hotfix".</summary>
    internal string GetHostServerURL()
    {
        string folder = Application.Platform switch
        {
            RuntimePlatform.Android => PackageServerLayout.AndroidFolder,
            RuntimePlatform.IPhone => PackageServerLayout.IPhoneFolder,
            RuntimePlatform.WebGL => PackageServerLayout.WebGLFolder,
            _ => PackageServerLayout.PCFolder,
        };
        return AppSettings.AppConfig.SvrResIp + folder + "/" + PackageServerLayout.PackageFolder;
    }

    /// <summary>
    /// Loads the asset at <paramref name="location"/> and records its handle; null when the package has no such
    /// asset, and an <see cref="InvalidCastException"/> (the handle recorded) when the asset is no T.
    /// </summary>
    public async Task<T?> LoadAsset<T>(string location) where T : class
    {
        if (package is null) throw new InvalidOperationException("The resource package is not set up yet: AotResManager.Init has not run.");
        // The asset is loaded in its own form when T is not one the package gives, so that a wrong T is told
        // apart from a missing asset by the cast below.
        var handle = package.LoadAsset(location, AssetPackage.CanLoadAs(typeof(T)) ? typeof(T) : typeof(TextAsset));
        await handle;
        object? asset = handle.AssetObject;
        AddResloader(location, handle);
        return (T?)asset;
    }

    private void AddResloader(string resName, AssetHandle assetHandle)
    {
        if (string.Equals(resName, "Common", StringComparison.Ordinal)) return;
        if (ResLoaders.TryAdd(resName, assetHandle)) return;
        // The refused handle is nobody's to release later: it goes now, and the first one stays recorded.
        assetHandle.Release();
        throw new ArgumentException($"An asset handle is recorded already for the location \"{resName}\".", nameof(resName));
    }

    /// <summary>Releases every recorded handle; the registry starts again empty.</summary>
    public void UnLoadAllAssetBundle()
    {
        foreach (var handle in ResLoaders.Values) handle.Release();
        ResLoaders.Clear();
    }

    public override void Dispose()
    {
        UnLoadAllAssetBundle();
        GC.Collect();
        base.Dispose();
    }
}
