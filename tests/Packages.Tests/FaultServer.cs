/*
 * Serves a folder over loopback HTTP and spoils responses on demand, so that a client's handling
 * of retries, ranges and checksums can be tested. Start returns once the server is listening and
 * its address is known. Tests set faults by bare file name, and Serve picks at most one for each
 * request: a lasting fault first, else the next queued one. Serve runs concurrently with the test
 * thread, so the faults and records they share are kept in concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Packages.Tests;

/// <summary>
/// A file server on 127.0.0.1 (ephemeral port) that serves one folder and can be told to fail requests for
/// a file, either the next few or every one, and records every request it gets.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly string _root;
    /// <summary>
    /// Keyed by file name without folder, so files of the same name in different folders share
    /// their faults.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> _next = new();
    private readonly ConcurrentDictionary<string, Fault> _always = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentQueue<(string Path, string? Range, string? IfRange, int Status)> _log = new();

    private FaultServer(WebApplication app, string root, Uri address)
    {
        _app = app;
        _root = root;
        BaseAddress = address;
    }

    public Uri BaseAddress { get; }

    /// <summary>Request paths with their query, in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>Each request's path, its Range and If-Range headers and the status it was answered with.</summary>
    public IReadOnlyList<(string Path, string? Range, string? IfRange, int Status)> Log => _log.ToArray();

    /// <summary>
    /// Drops the query and requires the slash, so "a.bin" does not count requests for "xa.bin".
    /// Retries and failed requests count as well.
    /// </summary>
    public int RequestsFor(string fileName) => _requests.Count(r => r.Split('?')[0].EndsWith("/" + fileName, StringComparison.Ordinal));

    /// <summary>The next requests for the file fail with these faults, one each; later ones are served.</summary>
    public void FailNext(string fileName, params Fault[] faults)
    {
        // Repeated calls append to the same queue, so faults are used up in the order they were
        // given.
        var queue = _next.GetOrAdd(fileName, _ => new ConcurrentQueue<Fault>());
        foreach (var f in faults) queue.Enqueue(f);
    }

    /// <summary>
    /// Overrides queued faults without using them up; they apply again only if this entry goes, and
    /// Heal removes both.
    /// </summary>
    public void FailAlways(string fileName, Fault fault) => _always[fileName] = fault;

    public void Heal(string fileName)
    {
        _always.TryRemove(fileName, out _);
        _next.TryRemove(fileName, out _);
    }

    /// <summary>Starts at once; the test thread may carry the engine's main-thread context, so nothing here resumes on it.</summary>
    public static FaultServer Start(string root) => Task.Run(() => StartAsync(root)).GetAwaiter().GetResult();

    private static async Task<FaultServer> StartAsync(string root)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The handler must be set before the start, but the address exists only after it. The
        // lambda therefore captures the variable, which is filled before Start hands the address
        // to a caller.
        FaultServer? self = null;
        app.Run(context => self!.Serve(context));
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The root is made absolute because Serve compares it with absolute paths.
        self = new FaultServer(app, Path.GetFullPath(root), new Uri(address.TrimEnd('/') + "/"));
        return self;
    }

    private async Task Serve(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // Recorded before any check, so requests that end in an error count too.
        _requests.Enqueue(path + context.Request.QueryString);
        var full = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
        // The full path has ".." resolved, and the added separator keeps a sibling such as "root2"
        // from passing as "root".
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var content = await File.ReadAllBytesAsync(full);
        var name = Path.GetFileName(full);
        // TryDequeue removes the fault, so after FailNext with one fault the first request fails
        // and the second is served.
        Fault? fault = _always.TryGetValue(name, out var a) ? a
            : _next.TryGetValue(name, out var q) && q.TryDequeue(out var f) ? f
            : null;
        var response = context.Response;
        int half = content.Length / 2;
        // A validator for these bytes, as a static file server gives one.
        var etag = "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(content))[..16] + "\"";
        string? range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        string? ifRange = context.Request.Headers.IfRange.Count > 0 ? context.Request.Headers.IfRange.ToString() : null;
        // Runs when the headers are about to go out, by which time the switch below has set the
        // status. The early 404 above returns before this is registered, so it appears in Requests
        // but not in Log.
        response.OnStarting(() =>
        {
            _log.Enqueue((path, range, ifRange, response.StatusCode));
            return Task.CompletedTask;
        });
        // Broken bodies carry the tag too, which lets a client send it back as If-Range when it
        // continues from a part.
        if (fault is not (Fault.NotFound or Fault.ServerError)) response.Headers.ETag = etag;
        switch (fault)
        {
            // For 1000 bytes, "bytes=500-" gives 206, "bytes 500-999/1000" and a length of 500. A
            // stale If-Range or a range that does not parse falls to the next case, which sends
            // the whole file with 200.
            case null when range is not null && (ifRange is null || ifRange == etag) && TryParseRange(range, content.Length, out long from):
                response.StatusCode = 206;
                response.Headers.ContentRange = $"bytes {from}-{content.Length - 1}/{content.Length}";
                response.ContentLength = content.Length - from;
                await response.Body.WriteAsync(content.AsMemory((int)from));
                break;
            case null:
            case Fault.IgnoreRange:
                response.ContentLength = content.Length;
                await response.Body.WriteAsync(content);
                break;
            case Fault.NotFound:
                response.StatusCode = 404;
                break;
            case Fault.RefuseRange:
                response.StatusCode = 416;
                break;
            case Fault.ServerError:
                response.StatusCode = 500;
                break;
            case Fault.ResetMidBody:
                response.ContentLength = content.Length;
                await response.Body.WriteAsync(content.AsMemory(0, half));
                // Flushed first so that the half reaches the connection before the abort drops it.
                await response.Body.FlushAsync();
                context.Abort();
                break;
            // With no length announced, HTTP shows the client a complete response; only the size
            // it expects reveals the loss.
            case Fault.Truncated:
                await response.Body.WriteAsync(content.AsMemory(0, half));
                break;
            case Fault.WrongBytes:
                var wrong = (byte[])content.Clone();
                // XOR with a non-zero value always changes the byte, and the length stays right,
                // so only a checksum can tell. Needs a file that is not empty.
                wrong[half] ^= 0x5A;
                response.ContentLength = wrong.Length;
                await response.Body.WriteAsync(wrong);
                break;
            case Fault.Stall:
                response.ContentLength = content.Length;
                await response.Body.WriteAsync(content.AsMemory(0, half));
                await response.Body.FlushAsync();
                try
                {
                    // Ends as soon as the client disconnects; the 30 seconds only bound the wait
                    // for one that never does.
                    await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
                context.Abort();
                break;
        }
    }

    /// <summary>
    /// Accepts only the open-ended form. From "bytes=500-" the slice skips 6 characters and drops
    /// the final dash, leaving "500". "bytes=0-499", or a start at or past the end, returns false.
    /// </summary>
    private static bool TryParseRange(string header, long length, out long from)
    {
        from = 0;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || !header.EndsWith('-')) return false;
        return long.TryParse(header.AsSpan(6, header.Length - 7), out from) && from >= 0 && from < length;
    }

    /// <summary>
    /// Blocks on a pool thread's task, so no continuation waits for the test thread that is blocked
    /// here.
    /// </summary>
    public void Dispose() => Task.Run(StopAsync).GetAwaiter().GetResult();

    private async Task StopAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
