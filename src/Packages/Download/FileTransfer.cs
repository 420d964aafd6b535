using System.Buffers;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace Packages;

/// <summary>
/// One attempt at one file: the body streams into a temporary file while its size and both hashes are
/// computed, and the file is renamed into the cache only when all three match the manifest. Whatever ends
/// the attempt early, the temporary file is deleted, so the cache never holds a bad or partial file.
/// </summary>
internal static class FileTransfer
{
    private const int BufferSize = 64 * 1024;

    /// <summary>Fetches <paramref name="file"/> from <paramref name="url"/>; reports each arriving chunk's length, and the negative total when the attempt fails.</summary>
    public static async Task FetchAsync(ManifestFile file, string url, PackageCache cache, TimeSpan stallTimeout, Action<long> onBytes, CancellationToken cancel)
    {
        Directory.CreateDirectory(cache.DownloadFolder);
        var target = cache.PathOf(file.Name);
        var temp = Path.Combine(cache.DownloadFolder, file.Name + "." + Guid.NewGuid().ToString("N") + ".part");
        long received = 0;
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        try
        {
            stall.CancelAfter(stallTimeout);
            using var response = await PackageManager.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new DownloadFailure($"HTTP {(int)response.StatusCode} ({response.ReasonPhrase}) from {url}");
            if (response.Content.Headers.ContentLength is long announced && announced != file.Size)
                throw new DownloadFailure($"{url} announces {announced} bytes, the manifest lists {file.Size}");

            var crc = new Crc32();
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using (var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false))
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                while (true)
                {
                    stall.CancelAfter(stallTimeout);
                    int n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), stall.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    received += n;
                    if (received > file.Size)
                        throw new DownloadFailure($"{url} sent more than the {file.Size} bytes the manifest lists");
                    var chunk = buffer.AsSpan(0, n);
                    crc.Append(chunk);
                    sha.AppendData(chunk);
                    output.Write(chunk);
                    onBytes(n);
                }
            }
            if (received != file.Size)
                throw new DownloadFailure($"{url} ended after {received} of {file.Size} bytes");
            var crcText = FileChecksums.Crc32Text(crc.GetCurrentHashAsUInt32());
            if (!string.Equals(crcText, file.Crc32, StringComparison.Ordinal))
                throw new DownloadFailure($"{url} sent bytes whose CRC-32 {crcText} is not the listed {file.Crc32}");
            var shaText = Convert.ToHexStringLower(sha.GetHashAndReset());
            if (!string.Equals(shaText, file.Sha256, StringComparison.Ordinal))
                throw new DownloadFailure($"{url} sent bytes whose SHA-256 is not the listed one");

            Directory.CreateDirectory(cache.CacheFolder);
            File.Move(temp, target, overwrite: true);
            cache.Added(file.Name, file.Size);
            received = 0;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new DownloadFailure($"{url} sent no data for {stallTimeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            throw new DownloadFailure($"{url}: {e.Message}");
        }
        catch (IOException e) when (e is not FileNotFoundException && e is not DirectoryNotFoundException)
        {
            throw new DownloadFailure($"{url}: {e.Message}");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (received != 0) onBytes(-received);
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
