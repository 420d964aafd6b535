using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Net;

/// <summary>
/// A real HTTP server on 127.0.0.1 with an ephemeral port. It records every request that reaches it, body
/// and headers as they arrived, and answers through a handler that the test sets.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public sealed record Received(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body, string ConnectionId)
    {
        public string? Header(string name) =>
            Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();

        public IEnumerable<string> HeaderNames => Headers.Select(h => h.Key);
    }

    private readonly WebApplication _app;
    private readonly ConcurrentQueue<Received> _received = new();
    private volatile Func<HttpContext, Task> _handler = AnswerOk;

    public LocalHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(async context =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body, context.RequestAborted);
            var headers = context.Request.Headers.Select(h => new KeyValuePair<string, string>(h.Key, h.Value.ToString())).ToList();
            _received.Enqueue(new Received(context.Request.Method, context.Request.Path + context.Request.QueryString, headers,
                body.ToArray(), context.Connection.Id));
            await _handler(context);
        });
        // Off the calling thread: a test's engine context there would never run the server's continuations.
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        BaseUrl = _app.Urls.First().TrimEnd('/') + "/";
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl { get; }

    public IReadOnlyList<Received> Requests => _received.ToArray();

    /// <summary>Forgets what arrived and goes back to answering 200 with an empty body.</summary>
    public void Reset()
    {
        _received.Clear();
        _handler = AnswerOk;
    }

    public void Answer(Func<HttpContext, Task> handler) => _handler = handler;

    public void Answer(int status, byte[] body, string? contentType = null) => _handler = async context =>
    {
        context.Response.StatusCode = status;
        if (contentType is not null) context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    };

    public void Answer(int status, string body, string contentType = "text/plain; charset=utf-8") =>
        Answer(status, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>The file that <paramref name="requestPath"/> names inside <paramref name="root"/>, or null when there is none there.</summary>
    public static byte[]? FileUnder(string root, string requestPath)
    {
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(rootFull, requestPath.TrimStart('/')));
        return full.StartsWith(rootFull, StringComparison.Ordinal) && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    /// <summary>Answers with the file the request names inside <paramref name="root"/>, or 404.</summary>
    public static Task ServeFile(HttpContext context, string root)
    {
        var bytes = FileUnder(root, context.Request.Path.Value ?? "/");
        context.Response.StatusCode = bytes is null ? 404 : 200;
        if (bytes is null) return Task.CompletedTask;
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    /// <summary>Accepts the request and never answers, until the client gives up.</summary>
    public void NeverAnswer() => _handler = context => Task.Delay(Timeout.Infinite, context.RequestAborted);

    private static Task AnswerOk(HttpContext context)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentLength = 0;
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        Task.Run(async () =>
        {
            await _app.StopAsync(stop.Token);
            await _app.DisposeAsync();
        }).GetAwaiter().GetResult();
    }
}
