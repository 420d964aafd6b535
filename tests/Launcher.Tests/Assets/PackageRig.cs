using System.Security.Cryptography;
using Engine;
using Launcher;
using Packages;
using PackTool;

namespace Launcher.Tests.Assets;

/// <summary>
/// A fresh app for the resource tests: temp resources and per-user folders, a headless host, a signing key
/// whose public half is in the resources, the package manager, the resource manager and the built-in file
/// index as at process start (the host's process reset sees to that), and a configuration published in
/// <see cref="AppSettings"/>.
/// </summary>
public sealed class PackageRig : IDisposable
{
    public PackageRig(PlayMode mode = PlayMode.Offline)
    {
        Root = Directory.CreateTempSubdirectory("launcher-assets-").FullName;
        Resources = Directory.CreateDirectory(Path.Combine(Root, "Resources")).FullName;
        Host = new HeadlessHost();
        Application.ResourcesPath = Resources;
        Application.PersistentDataPath = Directory.CreateDirectory(Path.Combine(Root, "Data")).FullName;
        Application.IsEditor = false;
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(Path.Combine(Resources, PackageManager.ManifestKeyResource), Key.ExportSubjectPublicKeyInfoPem());
        AppSettings.AppConfig = new AppConfig { EPlayMode = mode };
    }

    public string Root { get; }

    public string Resources { get; }

    public HeadlessHost Host { get; }

    public ECDsa Key { get; }

    /// <summary>Builds the package of these assets (location to text) into the app, and into a server tree when given.</summary>
    public PackageBuild.Result Build(IReadOnlyDictionary<string, string> assets, string? serverOut = null) =>
        Build(Utf8(assets), serverOut);

    /// <summary>Builds the package of these assets (location to content) into the app, and into a server tree when given.</summary>
    public PackageBuild.Result Build(IReadOnlyDictionary<string, byte[]> assets, string? serverOut = null) =>
        BuildPackage(Root, Key, AppSettings.AppConfig.PackageName, assets, Resources, serverOut);

    public static Dictionary<string, byte[]> Utf8(IReadOnlyDictionary<string, string> assets) =>
        assets.ToDictionary(a => a.Key, a => System.Text.Encoding.UTF8.GetBytes(a.Value), StringComparer.Ordinal);

    /// <summary>
    /// Writes the assets (location to content) as source files under <paramref name="workFolder"/> and packs
    /// them, signed with <paramref name="key"/>, into the app's resources and/or a server tree.
    /// </summary>
    public static PackageBuild.Result BuildPackage(string workFolder, ECDsa key, string packageName, IReadOnlyDictionary<string, byte[]> assets,
        string? builtinOut, string? serverOut, IEnumerable<string>? platforms = null)
    {
        var source = Path.Combine(workFolder, "Source" + Guid.NewGuid().ToString("N"));
        var options = new BuildOptions
        {
            KeyPem = key.ExportPkcs8PrivateKeyPem(),
            BuiltinOut = builtinOut,
            ServerOut = serverOut,
            PackageName = packageName,
        };
        if (platforms is not null) options.Platforms.AddRange(platforms);
        foreach (var (location, content) in assets)
        {
            var path = Path.Combine(source, location.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
            options.ExtraFiles.Add(new(location, path));
        }
        return PackageBuild.Run(options);
    }

    /// <summary>Runs frames until the task ends and gives it back, so its failure can be looked at.</summary>
    public Task Run(Task task)
    {
        Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20));
        return task;
    }

    public T Await<T>(Task<T> task) => ((Task<T>)Run(task)).Result;

    public void Dispose()
    {
        Host.Dispose();
        Key.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
