using System.Security.Cryptography;
using Engine;
using PackTool;

namespace Packages.Tests;

/// <summary>
/// A fresh app for one test: resources and per-user folders in a temp folder, a headless engine host whose
/// thread is the main thread, a signing key whose public half is in the resources, and the package
/// manager started anew with its diagnostics captured.
/// </summary>
public sealed class PackageSandbox : IDisposable
{
    private readonly List<string> _log = new();
    private int _builds;

    public PackageSandbox()
    {
        Root = Directory.CreateTempSubdirectory("packages-test-").FullName;
        Resources = Directory.CreateDirectory(Path.Combine(Root, "Resources")).FullName;
        Data = Directory.CreateDirectory(Path.Combine(Root, "Data")).FullName;
        Server = Directory.CreateDirectory(Path.Combine(Root, "Server")).FullName;
        Host = new HeadlessHost();
        MainThreadId = Environment.CurrentManagedThreadId;
        Application.ResourcesPath = Resources;
        Application.PersistentDataPath = Data;
        Application.IsEditor = false;
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(Path.Combine(Resources, PackageManager.ManifestKeyResource), Key.ExportSubjectPublicKeyInfoPem());
        PackageManager.Reset();
        PackageManager.Initialize((level, line) => { lock (_log) _log.Add(level + ": " + line); });
    }

    public string Root { get; }

    public string Resources { get; }

    public string Data { get; }

    /// <summary>The server tree; packages built with <c>server: true</c> land in its PC/Hotfix folder.</summary>
    public string Server { get; }

    public string ServerPackageFolder => Path.Combine(Server, "PC", "Hotfix");

    public HeadlessHost Host { get; }

    public int MainThreadId { get; }

    public ECDsa Key { get; }

    public string[] LogLines
    {
        get { lock (_log) return _log.ToArray(); }
    }

    /// <summary>Builds a package of the given assets (location to content) with the package tool.</summary>
    public PackageBuild.Result Build(IReadOnlyDictionary<string, byte[]> assets, bool builtin, bool server, string package = "DefaultPackage", string? version = null)
    {
        var source = Path.Combine(Root, "Source", (_builds++).ToString(System.Globalization.CultureInfo.InvariantCulture), "Assets");
        foreach (var (location, content) in assets)
        {
            var path = Path.Combine(Path.GetDirectoryName(source)!, location);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
        }
        var options = new BuildOptions
        {
            PackageName = package,
            PackageVersion = version,
            KeyPem = Key.ExportPkcs8PrivateKeyPem(),
            ServerOut = server ? Server : null,
            BuiltinOut = builtin ? Resources : null,
        };
        options.AssetFolders.Add(source);
        options.Platforms.Add("PC");
        return PackageBuild.Run(options);
    }

    /// <summary>Forgets every package and starts the manager again, as a new process on the same folders would.</summary>
    public void Restart()
    {
        PackageManager.Reset();
        PackageManager.Initialize((level, line) => { lock (_log) _log.Add(level + ": " + line); });
    }

    /// <summary>Runs frames until the operation is done; its callbacks and continuations run on this thread.</summary>
    public T Await<T>(T operation) where T : PackageOperation
    {
        Host.RunUntil(() => operation.IsDone, TimeSpan.FromSeconds(30));
        // What was posted along with the end (a downloader's last report, the awaiters) runs in the next frame.
        Host.Step();
        return operation;
    }

    public static Dictionary<string, byte[]> Assets(params (string Location, string Text)[] assets) =>
        assets.ToDictionary(a => a.Location, a => System.Text.Encoding.UTF8.GetBytes(a.Text));

    /// <summary>Assets in <paramref name="count"/> folders, so each becomes a bundle of its own, of seeded random bytes.</summary>
    public static Dictionary<string, byte[]> Binary(int count, int size, int seed = 1)
    {
        var random = new Random(seed);
        var result = new Dictionary<string, byte[]>();
        for (int i = 0; i < count; i++)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            result[$"Assets/Data{i:00}/blob.bytes"] = bytes;
        }
        return result;
    }

    public void Dispose()
    {
        Host.Dispose();
        PackageManager.Reset();
        Application.IsEditor = false;
        Key.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
