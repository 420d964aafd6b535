/*
 * Runs a whole package update through two local servers: a redirector that the package is pointed
 * at, and a FaultServer that holds the built files. The redirector serves no content; it records
 * each path and query and answers with the same target on the file server. The test then compares
 * both servers' request lists, which shows that requests took both hops.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Packages.Tests;

/// <summary>
/// Downloads go through the process's one HTTP client, which follows redirects itself: a package server
/// that sends every request on to a file server elsewhere (another port, so another origin) still serves
/// the version, the manifest and the files.
/// </summary>
public sealed class RedirectedDownloadTests : IDisposable
{
    private const string Language = "Assets/App/Config/Language.json";

    private readonly PackageSandbox _box = new();
    private readonly FaultServer _files;
    private readonly WebApplication _redirector;
    private readonly ConcurrentQueue<string> _redirected = new();
    private readonly Uri _redirectorAddress;

    public RedirectedDownloadTests()
    {
        // The file server starts first because the redirector builds its answers from that
        // server's address. Task.Run keeps the awaits off this thread's synchronization context,
        // so blocking here cannot deadlock.
        _files = FaultServer.Start(_box.Server);
        (_redirector, _redirectorAddress) = Task.Run(StartRedirector).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // Teardown runs from the front inwards: the redirector, then the file server it points to,
        // then the sandbox, whose Dispose deletes the folder being served.
        Task.Run(async () =>
        {
            await _redirector.StopAsync();
            await _redirector.DisposeAsync();
        }).GetAwaiter().GetResult();
        _files.Dispose();
        _box.Dispose();
    }

    private async Task<(WebApplication, Uri)> StartRedirector()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(context =>
        {
            var target = context.Request.Path + context.Request.QueryString;
            _redirected.Enqueue(target);
            // The count includes the request just queued, so the first gets 307 and the second
            // 302, and one run covers both codes.
            context.Response.StatusCode = _redirected.Count % 2 == 0 ? 302 : 307;
            // Without its leading slash the target resolves relative to the base address, so any
            // path in that address is kept.
            context.Response.Headers.Location = new Uri(_files.BaseAddress, target.TrimStart('/')).ToString();
            return Task.CompletedTask;
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(address.TrimEnd('/') + "/"));
    }

    [Fact]
    public void VersionManifestAndFilesArriveThroughARedirectToAnotherServer()
    {
        var assets = PackageSandbox.Binary(4, 3000);
        assets[Language] = Encoding.UTF8.GetBytes("one");
        var v1 = _box.Build(assets, builtin: true, server: true);
        assets[Language] = Encoding.UTF8.GetBytes("two");
        // Version two goes only to the server, so the text "two" cannot come from the built-in
        // files.
        var v2 = _box.Build(assets, builtin: false, server: true);

        var package = PackageManager.CreatePackage("DefaultPackage");
        var init = package.Initialize(new HostOptions
        {
            BuiltinFileQuery = new TestQuery(v1.Bundles.Keys),
            RemoteServices = new TestRemote(_redirectorAddress + "PC/Hotfix"),
        });
        Assert.Equal(OperationStatus.Succeeded, init.Status);

        var request = _box.Await(package.RequestLatestVersion(true, 60));
        Assert.Equal((OperationStatus.Succeeded, v2.Manifest.Version), (request.Status, request.PackageVersion));
        var update = _box.Await(package.UpdateManifest(request.PackageVersion, true, 60));
        Assert.Equal((OperationStatus.Succeeded, ""), (update.Status, update.Error));
        var downloader = package.CreateDownloader(10, 3, 60);
        // Guards against an empty success: a downloader with nothing to fetch would prove nothing
        // about redirected files.
        Assert.True(downloader.TotalDownloadCount > 0);
        downloader.Begin();
        Assert.Equal(OperationStatus.Succeeded, _box.Await(downloader).Status);
        Assert.Equal("two", package.LoadAsset<TextAsset>(Language).GetAssetText());

        // Every request went through the redirect and then reached the file server.
        Assert.Equal(_redirected.Order(StringComparer.Ordinal), _files.Requests.Order(StringComparer.Ordinal));
        // The version request carries a query, so finding it here shows that the query string
        // survives the redirect.
        Assert.Contains(_files.Requests, r => r.Contains(".version?t=", StringComparison.Ordinal));
    }
}
