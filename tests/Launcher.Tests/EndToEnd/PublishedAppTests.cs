using System.Text.Json.Nodes;
using Engine.Tests.Net;

namespace Launcher.Tests.EndToEnd;

/// <summary>
/// The app as "dotnet publish" lays it out, in a folder of its own: it carries the package, its list and the
/// public key, starts the game offline, and in host mode accepts the server's signed manifest.
/// </summary>
public class PublishedAppTests : IDisposable
{
    private readonly LauncherProcess _app = LauncherProcess.Published();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void APublishedAppStartsTheGameOfflineAndInHostMode()
    {
        Assert.True(File.Exists(Path.Combine(_app.Resources, "BuildinFileManifest.json")));
        Assert.True(File.Exists(Path.Combine(_app.Resources, "ManifestKey.pem")));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(_app.Resources, "PackageFiles", "DefaultPackage"), "*.bundle"));
        // The editor's map of source folders belongs to this checkout, not to a shipped app.
        Assert.False(File.Exists(Path.Combine(_app.AppFolder, "EditorPackageSources.json")));

        var offline = _app.Start(TimeSpan.FromSeconds(60), "--quit-after", "5");
        Assert.True(offline.ExitCode == 0, offline.Output);
        Assert.Contains("dll加载完成", offline.Output);
        Assert.DoesNotContain("[error]", offline.Output);

        using var server = new LocalHttpServer();
        server.Answer(context => LocalHttpServer.ServeFile(context, _app.BuiltServerTree));
        var configPath = Path.Combine(_app.Resources, "AppConfig.json");
        var config = JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
        config["EPlayMode"] = 2;
        config["SvrResIp"] = server.BaseUrl;
        File.WriteAllText(configPath, config.ToJsonString());

        var host = _app.Start(TimeSpan.FromSeconds(60), "--quit-after", "8");
        Assert.True(host.ExitCode == 0, host.Output);
        Assert.Contains("Updated package Version : ", host.Output);
        Assert.Contains("dll加载完成", host.Output);
        Assert.DoesNotContain("Exception", host.Output);
    }
}
