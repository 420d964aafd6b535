using System.Collections.Concurrent;
using System.Security.Cryptography;
using Engine;
using Engine.Tests.Net;
using Launcher;
using Launcher.Tests.Assets;
using Microsoft.AspNetCore.Http;
using Packages;
using PackTool;

namespace Launcher.Tests.Flow;

/// <summary>
/// A fresh app for the launch road: temp resources holding the shipped panel templates and a signing key,
/// a per-user folder, the first scene's canvas tree on a 1920 x 1080 screen, and a resource server on
/// 127.0.0.1 that serves a built server tree, with answers a test can replace path by path.
/// </summary>
public sealed class FlowRig : IDisposable
{
    // Paths (without query) whose answer a test has replaced; the rest are served from the server tree.
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _overrides = new(StringComparer.Ordinal);

    public FlowRig(PlayMode mode = PlayMode.Host, int serverClientVersion = 1)
    {
        Root = Directory.CreateTempSubdirectory("launcher-flow-").FullName;
        Resources = Directory.CreateDirectory(Path.Combine(Root, "Resources")).FullName;
        ServerTree = Directory.CreateDirectory(Path.Combine(Root, "Server")).FullName;
        Host = new HeadlessHost(frameDelta: 0.05f);
        Application.ResourcesPath = Resources;
        Application.PersistentDataPath = Directory.CreateDirectory(Path.Combine(Root, "Data")).FullName;
        Application.IsEditor = false;
        Application.UrlOpener = OpenedUrls.Add;
        Screen.Report(1920, 1080);

        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "AotUI");
        Directory.CreateDirectory(Path.Combine(Resources, "AotUI"));
        foreach (var file in Directory.GetFiles(shipped))
            File.Copy(file, Path.Combine(Resources, "AotUI", Path.GetFileName(file)));

        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(Path.Combine(Resources, PackageManager.ManifestKeyResource), Key.ExportSubjectPublicKeyInfoPem());

        Server = new LocalHttpServer();
        Server.Answer(Serve);
        Config = new AppConfig { EPlayMode = mode, SvrResIp = Server.BaseUrl, AotDll = new List<string>() };
        AppSettings.AppConfig = Config;
        SetServerClientVersion(serverClientVersion);
        FirstScene.BuildCanvasTree();
    }

    public string Root { get; }
    public string Resources { get; }
    public string ServerTree { get; }
    public HeadlessHost Host { get; }
    public ECDsa Key { get; }
    public LocalHttpServer Server { get; }
    public AppConfig Config { get; }
    public List<string> OpenedUrls { get; } = new();

    public string Sandbox => Path.Combine(PackageManager.SandboxRoot, Config.PackageName);

    public string MarkerFile => Sandbox + "/" + UpdatePanel.MarkerFileName;

    /// <summary>Paths of the requests that reached the server, without their query.</summary>
    public List<string> RequestPaths => Server.Requests.Select(r => r.Path.Split('?')[0]).ToList();

    public static Dictionary<string, string> Assets(int count, string salt = "") =>
        Enumerable.Range(0, count).ToDictionary(i => $"Assets/App/Data{i}/file.txt", i => $"content {i} {salt} " + new string('x', 100 + i));

    /// <summary>Builds a package of <paramref name="assets"/> into the app (the files that ship inside it).</summary>
    public PackageBuild.Result BuildIntoApp(IReadOnlyDictionary<string, string> assets) => Build(assets, builtin: true, server: false);

    /// <summary>Builds a package of <paramref name="assets"/> onto the server, as its latest version.</summary>
    public PackageBuild.Result BuildOnServer(IReadOnlyDictionary<string, string> assets) => Build(assets, builtin: false, server: true);

    /// <summary>Builds a package of raw assets onto the server, as its latest version.</summary>
    public PackageBuild.Result BuildOnServer(IReadOnlyDictionary<string, byte[]> assets) =>
        PackageRig.BuildPackage(Root, Key, Config.PackageName, assets, builtinOut: null, serverOut: ServerTree, platforms: ["PC"]);

    private PackageBuild.Result Build(IReadOnlyDictionary<string, string> assets, bool builtin, bool server) =>
        PackageRig.BuildPackage(Root, Key, Config.PackageName, PackageRig.Utf8(assets),
            builtinOut: builtin ? Resources : null, serverOut: server ? ServerTree : null, platforms: ["PC"]);

    public void SetServerClientVersion(int version) => WriteServerFile(UpdatePanel.VersionFilePath, version.ToString());

    public void WriteServerFile(string path, string text)
    {
        var full = Path.Combine(ServerTree, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Answers requests for <paramref name="path"/> (e.g. "/Android/Hotfix/ver.txt") with <paramref name="status"/> and no body.</summary>
    public void Fail(string path, int status = 500) => _overrides[path] = c =>
    {
        c.Response.StatusCode = status;
        return Task.CompletedTask;
    };

    public void Answer(string path, Func<HttpContext, Task> answer) => _overrides[path] = answer;

    public void Heal(string path) => _overrides.TryRemove(path, out _);

    public void HealAll() => _overrides.Clear();

    private Task Serve(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        return _overrides.TryGetValue(path, out var answer) ? answer(context) : LocalHttpServer.ServeFile(context, ServerTree);
    }

    /// <summary>Sets the package and panel managers up as the start-up does before the splash.</summary>
    public void StartManagers()
    {
        var init = Host.Start(() => AotResManager.Instance.Init());
        Host.RunUntil(() => init.IsCompleted, TimeSpan.FromSeconds(20));
        init.GetAwaiter().GetResult();
        var ui = Host.Start(() => AotUIManager.Instance.Init());
        Host.RunUntil(() => ui.IsCompleted, TimeSpan.FromSeconds(20));
        ui.GetAwaiter().GetResult();
    }

    /// <summary>A package in the app and both managers set up in offline mode.</summary>
    public void StartOffline()
    {
        var mode = Config.EPlayMode;
        Config.EPlayMode = PlayMode.Offline;
        BuildIntoApp(Assets(1));
        StartManagers();
        Config.EPlayMode = mode;
    }

    /// <summary>Only the panel manager: enough for the roads that never touch the package.</summary>
    public void StartManagersUIOnly()
    {
        var ui = Host.Start(() => AotUIManager.Instance.Init());
        Host.RunUntil(() => ui.IsCompleted, TimeSpan.FromSeconds(20));
        ui.GetAwaiter().GetResult();
    }

    /// <summary>Opens the update panel as the splash does, and gives it back.</summary>
    public UpdatePanel OpenUpdatePanel()
    {
        Host.Start(() => AotUIManager.Instance.Open<UpdatePanel>());
        return AotUIManager.Instance.GetUI<UpdatePanel>() ?? throw new InvalidOperationException("The update panel did not open.");
    }

    /// <summary>Runs frames, without moving game time, until <paramref name="condition"/> holds.</summary>
    public void Until(Func<bool> condition, double seconds = 20) =>
        Host.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    public UpdateDialogPanel? Dialog => AotUIManager.Instance.GetUI<UpdateDialogPanel>();

    /// <summary>Whether the road has reached the hand-off into the game.</summary>
    public bool LoadDllStarted => LaunchFlow.HandOff is not null;

    /// <summary>The chain of the launch road that runs now.</summary>
    public Task Running => LaunchFlow.Running;

    /// <summary>Presses the open dialog's OK, as a click would.</summary>
    public void PressOk()
    {
        var dialog = Dialog ?? throw new InvalidOperationException("No dialog is open.");
        Host.Start(() => dialog.btnOk.Click());
    }

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
        Key.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
