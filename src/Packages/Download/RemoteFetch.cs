/*
 * Downloads a small file into memory under a size cap and a time limit, turning time-outs and
 * connection errors into exceptions that name the address, so that one failed address can be
 * logged and the other tried.
 */
namespace Packages;

/// <summary>Small whole-file requests (version texts, manifests) against the main address and then the fallback.</summary>
internal static class RemoteFetch
{
    /// <summary>
    /// The timeout applies to each address separately: with 10 s, a call that falls back can take
    /// about 20 s. When both addresses are equal, the first error goes straight to the caller.
    /// </summary>
    public static async Task<byte[]> GetAsync(IRemoteServices remote, string fileName, string query, TimeSpan timeout, int maxBytes)
    {
        var main = remote.GetRemoteMainURL(fileName) + query;
        var fallback = remote.GetRemoteFallbackURL(fileName) + query;
        try
        {
            // Awaited here, not returned as a task, so that a failure lands in the catch below.
            return await GetAsync(main, timeout, maxBytes).ConfigureAwait(false);
        }
        catch (Exception first) when (first is not OutOfMemoryException && !string.Equals(main, fallback, StringComparison.Ordinal))
        {
            PackageManager.Write(Engine.LogLevel.Warning, $"{main}: {first.Message}; trying {fallback}");
            return await GetAsync(fallback, timeout, maxBytes).ConfigureAwait(false);
        }
    }

    public static async Task<byte[]> GetAsync(string url, TimeSpan timeout, int maxBytes)
    {
        // One timer spans headers and body, so a slow but steady answer also runs out of time.
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var response = await PackageManager.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"{url} answered HTTP {(int)response.StatusCode} ({response.ReasonPhrase})", null, response.StatusCode);
            // A missing length compares as false and passes; the count in the loop then enforces
            // the limit.
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new InvalidDataException($"{url} is larger than {maxBytes} bytes.");
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
            {
                // Checked before writing: with a limit of 100 and 90 held, 10 more pass and 11
                // throw.
                if (buffer.Length + n > maxBytes) throw new InvalidDataException($"{url} is larger than {maxBytes} bytes.");
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"{url} gave no complete answer within {timeout.TotalSeconds:0.###} s.");
        }
        catch (HttpRequestException e) when (e.StatusCode is null)
        {
            // Without a status the request got no usable answer; the status error thrown above
            // already names the address and passes unchanged.
            throw new HttpRequestException($"{url}: {e.Message}", e);
        }
    }
}
