/*
 * Checks that package downloads survive a launcher being killed and that two launchers can share
 * one data folder. Serve answers the launchers' requests, can stall a package file at its half,
 * and logs each request as its response starts. The tests steer it through the two hold fields,
 * which must be set before the launcher they are meant for asks for files. They then compare the
 * log, the part files and the cache with what the server holds.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Engine.Tests.Net;
using Microsoft.AspNetCore.Http;

namespace Launcher.Tests.EndToEnd;

/// <summary>
/// Real launcher processes in host mode on one data folder, against a server on 127.0.0.1 that serves ranges
/// as a static file server does: a launcher killed in the middle of a download, and two launchers at once.
/// </summary>
// Its launchers are processes of their own: beside the in-process tests, one end-to-end class at a time.
[Collection("EndToEnd")]
public class InterruptedUpdateEndToEndTests : IDisposable
{
    private const string GameStartedLine = "Hotfix running: ";

    private readonly LauncherProcess _app = new();
    private readonly LocalHttpServer _server = new();
    /// <summary>
    /// Filled by request handlers, which can run at the same time, while the test thread reads it;
    /// hence the concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, string? Range, string? IfRange, int Status)> _log = new();

    // While set, package files stop after their first half until the client goes away.
    private volatile bool _holdBundles = true;
    /// <summary>
    /// Infinite by default, so a held download ends only when its client goes away; a finite value
    /// lets it finish after the pause.
    /// </summary>
    private volatile int _holdMilliseconds = Timeout.Infinite;

    public InterruptedUpdateEndToEndTests()
    {
        _server.Answer(Serve);
        _app.MakeThinHostApp(_server.BaseUrl);
    }

    public void Dispose()
    {
        _server.Dispose();
        _app.Dispose();
    }

    private async Task Serve(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        var bytes = LocalHttpServer.FileUnder(_app.BuiltServerTree, path);
        var response = context.Response;
        string? range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        string? ifRange = context.Request.Headers.IfRange.Count > 0 ? context.Request.Headers.IfRange.ToString() : null;
        // Logged as the headers go out, because only then is the status decided; a held response
        // is therefore in the log before its body is complete.
        response.OnStarting(() =>
        {
            _log.Enqueue((path, range, ifRange, response.StatusCode));
            return Task.CompletedTask;
        });
        if (bytes is null)
        {
            response.StatusCode = 404;
            return;
        }
        // Derived from the content, so an unchanged file has the same tag for the next launcher
        // process and its If-Range still matches.
        var etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(bytes))[..16] + "\"";
        response.Headers.ETag = etag;
        int from = 0;
        // Accepts only the open form with a matching tag. For "bytes=500-" the span starts at 6
        // and is 10 - 7 = 3 long, giving 500; a file of 1000 bytes then answers "bytes
        // 500-999/1000" with a length of 500.
        if (range is not null && ifRange == etag && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && int.TryParse(range.AsSpan(6, range.Length - 7), out from) && from < bytes.Length)
        {
            response.StatusCode = 206;
            response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
        }
        else
        {
            // TryParse may already have stored an offset at or past the end of the file; without
            // the reset the full answer would start there.
            from = 0;
            response.StatusCode = 200;
        }
        response.ContentLength = bytes.Length - from;
        // A resumed file, with from above 0, is sent without a stop even while holding is on.
        if (!path.EndsWith(".bundle", StringComparison.Ordinal) || !_holdBundles || from > 0)
        {
            await response.Body.WriteAsync(bytes.AsMemory(from), context.RequestAborted);
            return;
        }
        int half = bytes.Length / 2;
        await response.Body.WriteAsync(bytes.AsMemory(0, half), context.RequestAborted);
        // Pushes the first half out to the client now, so there are bytes to write to a part file
        // during the pause.
        await response.Body.FlushAsync(context.RequestAborted);
        try
        {
            await Task.Delay(_holdMilliseconds, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client has gone, which is the expected end of a held download, so it isn't
            // passed on as a server error.
            return;
        }
        await response.Body.WriteAsync(bytes.AsMemory(half), context.RequestAborted);
    }

    /// <summary>
    /// A fresh copy in the order the responses started; the tests split it by count into before and
    /// after.
    /// </summary>
    private List<(string Path, string? Range, string? IfRange, int Status)> BundleRequests =>
        _log.Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).ToList();

    private string PartFolder => Path.Combine(_app.DataFolder, "Packages", "DefaultPackage", "Downloading");

    /// <summary>
    /// Polls every 50 ms and throws once the limit has passed. The message is a function so that it
    /// shows the launcher's output at the time of failure, not at the start of the wait.
    /// </summary>
    private static void WaitFor(Func<bool> condition, TimeSpan limit, Func<string> what)
    {
        var end = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException(what());
            Thread.Sleep(50);
        }
    }

    private long ServedSize(string fileName) => new FileInfo(Path.Combine(_app.BuiltServerTree, "PC", "Hotfix", fileName)).Length;

    /// <summary>Every cached file is the server's file of that name, byte for byte.</summary>
    private void AssertCacheMatchesTheServer()
    {
        var cache = Path.Combine(_app.DataFolder, "Packages", "DefaultPackage", "CacheFiles");
        var files = Directory.GetFiles(cache);
        // An empty folder would pass the loop below without comparing anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_app.BuiltServerTree, "PC", "Hotfix", Path.GetFileName(file))), File.ReadAllBytes(file));
    }

    [Fact]
    public void AKilledLauncherGoesOnWithARangeRequestAtItsNextStart()
    {
        using (var first = _app.Begin("--quit-after", "60"))
        {
            // Waits for a part file with content, since killing the launcher earlier would leave
            // nothing to resume.
            WaitFor(() => Directory.Exists(PartFolder) && Directory.GetFiles(PartFolder, "*.part").Any(f => new FileInfo(f).Length > 0),
                TimeSpan.FromSeconds(60), () => "no part file was written:\n" + first.Output);
            first.Kill();
        }
        // Measured after the kill, when the sizes no longer grow. Dropping ".part" leaves the
        // served file's name, which ServedSize and the request check below use as their key.
        var kept = Directory.GetFiles(PartFolder, "*.part").Where(f => new FileInfo(f).Length > 0)
            .ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => new FileInfo(f).Length);
        int before = BundleRequests.Count;

        // Must come before the second start, or files fetched from the beginning would stall
        // again.
        _holdBundles = false;
        var second = _app.Start(TimeSpan.FromSeconds(60), "--quit-after", "6");
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains(GameStartedLine, second.Output);
        var requests = BundleRequests;
        // The first run had nothing to resume, so its requests carry no range and get the whole
        // file.
        Assert.All(requests.Take(before), r => Assert.Equal((null, 200), (r.Range, r.Status)));
        // The large bundle goes on where it stopped; a file of a few bytes is simply fetched again.
        Assert.Contains(kept, k => ServedSize(k.Key) >= 64 * 1024);
        foreach (var (name, bytes) in kept)
        {
            // Exactly one request for each kept file: a resume that fell back to a second, full
            // download would fail here.
            var again = Assert.Single(requests.Skip(before), r => r.Path.EndsWith("/" + name, StringComparison.Ordinal));
            if (ServedSize(name) < 64 * 1024)
            {
                Assert.Equal((null, 200), (again.Range, again.Status));
                continue;
            }
            // A part file of 40000 bytes must lead to "bytes=40000-". Serve gives 206 only if
            // If-Range equals the current tag, so this also shows that the tag outlived the killed
            // process.
            Assert.Equal(($"bytes={bytes}-", 206), (again.Range, again.Status));
            Assert.NotNull(again.IfRange);
        }
        AssertCacheMatchesTheServer();
        Assert.Empty(Directory.GetFiles(PartFolder));
    }

    [Fact]
    public void ASecondLauncherOnTheSameDataFolderWaitsForTheFirstAndBothStartTheGame()
    {
        // Long enough to keep the first launcher busy while the second starts, yet finite, so that
        // the first can complete its download.
        _holdMilliseconds = 2500;
        using var first = _app.Begin("--quit-after", "12");
        // The second launcher starts only once the first has asked for a package file, which
        // settles which of them waits.
        WaitFor(() => BundleRequests.Count > 0, TimeSpan.FromSeconds(60), () => "the first launcher asked for no package file:\n" + first.Output);
        using var second = _app.Begin("--quit-after", "30");
        WaitFor(() => second.Output.Contains("Another launcher is using the data folder", StringComparison.Ordinal),
            TimeSpan.FromSeconds(30), () => "the second launcher did not say that it waits:\n" + second.Output);
        // The waiting message counts only if the first is still running at that point.
        Assert.False(first.Process.HasExited);

        var firstRun = first.WaitForExit(TimeSpan.FromSeconds(60));
        // Taken once the first launcher has exited, so that any package request after it must come
        // from the second.
        int fetched = BundleRequests.Count;
        Assert.True(firstRun.ExitCode == 0, firstRun.Output);
        Assert.Contains(GameStartedLine, firstRun.Output);
        Assert.DoesNotContain("failed", firstRun.Output, StringComparison.OrdinalIgnoreCase);
        var secondRun = second.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(secondRun.ExitCode == 0, secondRun.Output);
        Assert.Contains(GameStartedLine, secondRun.Output);
        // The second found everything in place: nothing fetched, nothing of the first one's touched.
        Assert.Equal(fetched, BundleRequests.Count);
        AssertCacheMatchesTheServer();
    }
}
