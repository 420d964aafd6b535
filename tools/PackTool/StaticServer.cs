using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace PackTool;

/// <summary>
/// The development package server: the files of one folder over HTTP on 127.0.0.1. Nothing but files is
/// served: no directory listings, no path outside the folder, no hidden files; one log line per request.
/// Any static server or CDN can serve the same tree.
/// </summary>
public sealed class StaticServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private StaticServer(WebApplication app, Uri address)
    {
        _app = app;
        BaseAddress = address;
    }

    /// <summary>The server's address, ending in "/".</summary>
    public Uri BaseAddress { get; }

    public static async Task<StaticServer> StartAsync(string root, int port, Action<string> log)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"There is no folder {full} to serve.");
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = full });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, port);
        });
        builder.Services.AddRouting();
        var app = builder.Build();

        app.Use(async (context, next) =>
        {
            var clock = Stopwatch.StartNew();
            try
            {
                await next(context);
            }
            finally
            {
                var r = context.Response;
                log($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} {r.StatusCode} {r.ContentLength?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"} bytes {clock.ElapsedMilliseconds} ms");
            }
        });

        var types = new FileExtensionContentTypeProvider();
        types.Mappings[PackageTypes.Manifest] = "application/json";
        types.Mappings[PackageTypes.Version] = "text/plain; charset=utf-8";
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        types.Mappings[PackageTypes.Bundle] = "application/octet-stream";
        types.Mappings[".apk"] = "application/vnd.android.package-archive";
        app.UseStaticFiles(new StaticFileOptions
        {
            // The provider refuses paths that leave the root and, by default, hidden and dot files.
            FileProvider = new PhysicalFileProvider(full),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new StaticServer(app, new Uri(bound.TrimEnd('/') + "/"));
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private static class PackageTypes
    {
        public const string Manifest = Packages.PackageFileNames.ManifestExtension;
        public const string Version = Packages.PackageFileNames.VersionExtension;
        public const string Bundle = Packages.PackageFileNames.BundleExtension;
    }
}
