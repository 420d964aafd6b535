using System.Reflection;
using Engine;
using Packages;

namespace Launcher;

/// <summary>
/// Hands the app over to the game: supplements the metadata of the ahead-of-time assemblies, loads FrameWork
/// and then Hotfix from the package, and calls the entry point "Launch.Start" in Hotfix. Runs once per
/// process; a second run fails at its first asset, whose location the resource manager holds already.
/// </summary>
public class HotUpdateManager : AotSingleton<HotUpdateManager>
{
    public const string DllFolder = "Assets/App/Dll/";
    public const string FrameWorkLocation = DllFolder + "FrameWork.dll.bytes";
    public const string HotfixLocation = DllFolder + "Hotfix.dll.bytes";
    public const string EntryTypeName = "Launch";
    public const string EntryMethodName = "Start";
    public const string LoadedLine = "dll加载完成";

    /// <summary>The Hotfix assembly; null until <see cref="LoadDll"/> has loaded it.</summary>
    public Assembly? _hotUpdateAss;

    /// <summary>The FrameWork assembly; null until <see cref="LoadDll"/> has loaded it.</summary>
    public Assembly? _frameWorkAss;

    /// <summary>Completes when the game's entry point has returned; fails at the first step that fails.</summary>
    public async Task LoadDll()
    {
        await LoadAotMetadata();

        _frameWorkAss = await LoadAssemblyAsset(FrameWorkLocation);
        _hotUpdateAss = await LoadAssemblyAsset(HotfixLocation);
        Log.Info(LoadedLine);

        // The full name alone: an entry type inside a namespace is not the entry.
        var entryType = _hotUpdateAss.GetType(EntryTypeName)
                        ?? throw new TypeLoadException($"The Hotfix assembly has no type \"{EntryTypeName}\".");
        var entry = entryType.GetMethod(EntryMethodName)
                    ?? throw new MissingMethodException(EntryTypeName, EntryMethodName);
        entry.Invoke(null, null);
    }

    private async Task LoadAotMetadata()
    {
        const MetadataMode Mode = MetadataMode.Superset;
        foreach (var name in AppSettings.AppConfig.AotDll)
        {
            var asset = await AotResManager.Instance.LoadAsset<TextAsset>(DllFolder + name + ".bytes");
            var result = HotUpdateRuntime.Current.SupplementMetadata(BytesOf(asset, name), Mode);
            Log.Info($"Supplementary metadata {name}, mode {Mode}: {result}");
        }
    }

    private static async Task<Assembly> LoadAssemblyAsset(string location)
    {
        var asset = await AotResManager.Instance.LoadAsset<TextAsset>(location);
        return HotUpdateRuntime.Current.LoadAssembly(BytesOf(asset, location));
    }

    private static byte[] BytesOf(TextAsset? asset, string what) =>
        asset?.Bytes ?? throw new NullReferenceException($"The package gave no asset for {what}.");
}
