namespace Engine;

/// <summary>
/// Follows redirects without leaking or reshaping a request. A redirect to another origin (scheme, host or
/// port) drops the headers that the request marks as bound to its origin, and "Authorization". A method is
/// never changed: 307 and 308 are followed with the same method and body; 300 to 303 are followed only by
/// GET and HEAD, and any other method gets the redirect itself as its answer. A redirect from https to plain
/// http is not followed.
/// </summary>
public sealed class OriginRedirectHandler : DelegatingHandler
{
    /// <summary>Names of the request headers that must not reach another origin.</summary>
    public static readonly HttpRequestOptionsKey<string[]> OriginBoundHeaders = new("Engine.OriginBoundHeaders");

    public const int MaxRedirects = 50;

    public OriginRedirectHandler(HttpMessageHandler inner) : base(inner)
    {
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        for (int redirects = 0; redirects < MaxRedirects; redirects++)
        {
            var next = RedirectTarget(request, response);
            if (next is null) return response;
            response.Dispose();

            var from = request.RequestUri!;
            if (!SameOrigin(from, next))
            {
                request.Headers.Authorization = null;
                if (request.Options.TryGetValue(OriginBoundHeaders, out var bound))
                    foreach (var name in bound) request.Headers.Remove(name);
            }
            request.RequestUri = next;
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        return response;
    }

    private static Uri? RedirectTarget(HttpRequestMessage request, HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        bool keepsMethod = status is 307 or 308;
        if (!keepsMethod && status is not (>= 300 and <= 303)) return null;
        // A POST must stay a POST: the platform's habit of turning it into a body-less GET would report a
        // success the server never gave.
        if (!keepsMethod && request.Method != HttpMethod.Get && request.Method != HttpMethod.Head) return null;
        var location = response.Headers.Location;
        if (location is null) return null;
        var from = request.RequestUri!;
        if (!location.IsAbsoluteUri) location = new Uri(from, location);
        if (location.Scheme != Uri.UriSchemeHttp && location.Scheme != Uri.UriSchemeHttps) return null;
        if (from.Scheme == Uri.UriSchemeHttps && location.Scheme == Uri.UriSchemeHttp) return null;
        return location;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;
}
