using System.Net;

namespace Engine;

/// <summary>
/// The one HTTP client of the process, over one connection pool: the engine's requests and the package
/// downloads go through it, so connections to the same server are reused across both. Redirects are followed
/// by <see cref="OriginRedirectHandler"/>, which keeps a request's credentials with their origin and never
/// changes a request's method.
/// </summary>
public static class SharedHttpClient
{
    public static HttpClient Instance { get; } = Create();

    private static HttpClient Create()
    {
        var pool = new SocketsHttpHandler
        {
            // Redirects are ours to follow: the platform's would carry custom credential headers to any host.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            // Pooled connections are renewed now and then so that a changed address of a server is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            // Room for the downloader's parallel files beside the engine's own requests.
            MaxConnectionsPerServer = 64,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        // Every caller sets its own time-out; the client's own would cut long downloads short.
        return new HttpClient(new OriginRedirectHandler(pool)) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
