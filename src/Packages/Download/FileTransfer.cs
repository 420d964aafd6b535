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

    // From this size on, each chunk is hashed and written on another thread while the next one is read,
    // so hashing costs no time on the wire; smaller files are done before the hand-over would pay off.
    private const long OverlapFrom = 4 * BufferSize;

    /// <summary>Fetches <paramref name="file"/> from <paramref name="url"/>; reports each arriving chunk's length, and the negative total when the attempt fails.</summary>
    public static async Task FetchAsync(ManifestFile file, string url, PackageCache cache, TimeSpan stallTimeout, Action<long> onBytes, CancellationToken cancel)
    {
        var target = cache.PathOf(file.Name);
        var temp = Path.Combine(cache.DownloadFolder, file.Name + "." + Guid.NewGuid().ToString("N") + ".part");
        bool overlap = file.Size >= OverlapFrom;
        var current = ArrayPool<byte>.Shared.Rent(BufferSize);
        var spare = overlap ? ArrayPool<byte>.Shared.Rent(BufferSize) : null;
        long received = 0;
        bool moved = false;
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
            using (var output = Create(temp, cache.DownloadFolder))
            {
                void Consume(byte[] chunk, int length)
                {
                    var data = chunk.AsSpan(0, length);
                    crc.Append(data);
                    sha.AppendData(data);
                    output.Write(data);
                }

                // At most one chunk is being consumed at a time, and never the buffer being read into.
                Task consuming = Task.CompletedTask;
                try
                {
                    while (true)
                    {
                        stall.CancelAfter(stallTimeout);
                        int n = await body.ReadAsync(current.AsMemory(0, BufferSize), stall.Token).ConfigureAwait(false);
                        await consuming.ConfigureAwait(false);
                        if (n == 0) break;
                        received += n;
                        if (received > file.Size)
                            throw new DownloadFailure($"{url} sent more than the {file.Size} bytes the manifest lists");
                        if (spare is null)
                        {
                            Consume(current, n);
                        }
                        else
                        {
                            var chunk = current;
                            consuming = Task.Run(() => Consume(chunk, n));
                            (current, spare) = (spare, chunk);
                        }
                        onBytes(n);
                    }
                }
                finally
                {
                    // Only reached unfinished when the read failed; that failure is the one to report.
                    if (!consuming.IsCompleted)
                    {
                        try
                        {
                            await consuming.ConfigureAwait(false);
                        }
                        catch (Exception)
                        {
                        }
                    }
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

            MoveInto(temp, target, cache.CacheFolder);
            moved = true;
            cache.Added(file.Name, file.Size);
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
            ArrayPool<byte>.Shared.Return(current);
            if (spare is not null) ArrayPool<byte>.Shared.Return(spare);
            if (!moved)
            {
                if (received != 0) onBytes(-received);
                TryDelete(temp);
            }
        }
    }

    // The folders exist after the first file; making them only when missing keeps small files cheap.
    private static FileStream Create(string path, string folder)
    {
        try
        {
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        }
        catch (IOException e) when (e is DirectoryNotFoundException or FileNotFoundException)
        {
            // Creating a new file fails so only when its folder is missing (or was, a moment ago, when
            // another transfer made it), whichever of the two errors the runtime chose.
            Directory.CreateDirectory(folder);
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        }
    }

    private static void MoveInto(string temp, string target, string folder)
    {
        try
        {
            File.Move(temp, target, overwrite: true);
        }
        catch (IOException e) when (e is DirectoryNotFoundException or FileNotFoundException && File.Exists(temp))
        {
            Directory.CreateDirectory(folder);
            File.Move(temp, target, overwrite: true);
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
