using System.Buffers;
using System.Globalization;
using System.IO.Hashing;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Packages;

/// <summary>
/// One attempt at one file: the body streams into the file's part file while its size and both hashes are
/// computed, and the part is renamed into the cache only when all three match the manifest. The part file is
/// named after the manifest entry and kept beside the validator the server gave for it (ETag or
/// Last-Modified), so an attempt cut short, in this run or an earlier one, goes on where it stopped with a
/// Range request; a server that sends the whole file instead is read from the start. Bytes that proved wrong
/// are deleted; the cache never holds a bad or partial file.
/// </summary>
internal static class FileTransfer
{
    public const string PartExtension = ".part";
    public const string ValidatorExtension = ".part.tag";

    private const int BufferSize = 64 * 1024;

    // Large files move in larger chunks: fewer reads and timer resets per byte.
    private const int LargeBufferSize = 256 * 1024;
    private const long LargeFrom = 4 * LargeBufferSize;

    // From this size on, a part file is kept with its validator for a later attempt to continue.
    private const long ResumableFrom = 64 * 1024;

    public static string PartPath(PackageCache cache, string fileName) => PackageFileNames.Inside(cache.DownloadFolder, fileName + PartExtension);

    /// <summary>Fetches <paramref name="file"/> from <paramref name="url"/>; reports each arriving chunk's length, and the negative total when the attempt fails.</summary>
    public static async Task FetchAsync(ManifestFile file, string url, PackageCache cache, TimeSpan stallTimeout, Action<long> onBytes, CancellationToken cancel)
    {
        var target = cache.PathOf(file.Name);
        var part = PartPath(cache, file.Name);
        var validatorPath = part[..^PartExtension.Length] + ValidatorExtension;
        int chunkSize = file.Size >= LargeFrom ? LargeBufferSize : BufferSize;
        var buffer = ArrayPool<byte>.Shared.Rent(chunkSize);
        long reported = 0;
        bool moved = false;
        // Whether the part file may be continued later: only bytes that have not proved wrong, with a validator.
        bool keep = false;
        FileStream? output = null;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        try
        {
            // A file too small to continue starts afresh, over whatever an earlier attempt left.
            bool resumable = file.Size >= ResumableFrom;
            output = OpenPart(part, cache.DownloadFolder, resumable ? FileMode.OpenOrCreate : FileMode.Create);
            long have = resumable ? output.Length : 0;
            string? validator = have > 0 ? ReadValidator(validatorPath) : null;
            if (have > file.Size || (have > 0 && validator is null))
            {
                output.SetLength(0);
                have = 0;
            }
            keep = have > 0;
            var crc = new Crc32();
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            if (have > 0)
            {
                HashExisting(output, have, buffer, crc, sha);
                onBytes(have);
                reported = have;
            }

            long received = have;
            if (have < file.Size)
            {
                stall.CancelAfter(stallTimeout);
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                if (have > 0)
                {
                    request.Headers.Range = new RangeHeaderValue(have, null);
                    request.Headers.TryAddWithoutValidation("If-Range", validator);
                }
                using var response = await PackageManager.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    // The kept part runs past what the server has: it is of no use to any later attempt.
                    if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable) keep = false;
                    throw new DownloadFailure($"HTTP {(int)response.StatusCode} ({response.ReasonPhrase}) from {url}");
                }
                long expected;
                if (have > 0 && response.StatusCode == HttpStatusCode.PartialContent)
                {
                    var range = response.Content.Headers.ContentRange;
                    if (range is null || range.From != have || range.Length != file.Size || (range.To is long to && to != file.Size - 1))
                    {
                        keep = false;
                        throw new DownloadFailure($"{url} answered bytes {range?.ToString() ?? "of no stated range"}, not the {have}- asked for of {file.Size}");
                    }
                    expected = file.Size - have;
                }
                else
                {
                    if (response.StatusCode == HttpStatusCode.PartialContent)
                        throw new DownloadFailure($"{url} answered a range that was not asked for");
                    // The whole file, either because it was asked for or because the server does not continue
                    // (no Range support, or the file changed): start from the first byte.
                    if (have > 0)
                    {
                        keep = false;
                        output.SetLength(0);
                        crc.Reset();
                        sha.GetHashAndReset();
                        onBytes(-have);
                        reported = 0;
                        have = 0;
                        received = 0;
                    }
                    expected = file.Size;
                    // Small files are fetched again whole: continuing them would save less than the
                    // validator's own file costs on every download.
                    var tag = resumable ? ValidatorOf(response) : null;
                    if (tag is not null) File.WriteAllText(validatorPath, tag);
                    else if (validator is not null) TryDelete(validatorPath);
                    keep = tag is not null;
                }
                if (response.Content.Headers.ContentLength is long announced && announced != expected)
                {
                    keep = keep && have > 0;
                    throw new DownloadFailure($"{url} announces {announced} bytes, {expected} are expected (the manifest lists {file.Size})");
                }

                output.Position = have;
                await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                while (true)
                {
                    stall.CancelAfter(stallTimeout);
                    int n = await body.ReadAsync(buffer.AsMemory(0, chunkSize), stall.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    received += n;
                    if (received > file.Size)
                    {
                        keep = false;
                        throw new DownloadFailure($"{url} sent more than the {file.Size} bytes the manifest lists");
                    }
                    var data = buffer.AsSpan(0, n);
                    crc.Append(data);
                    sha.AppendData(data);
                    output.Write(data);
                    reported += n;
                    onBytes(n);
                }
            }
            if (received != file.Size)
                throw new DownloadFailure($"{url} ended after {received} of {file.Size} bytes");
            keep = false;
            var crcText = FileChecksums.Crc32Text(crc.GetCurrentHashAsUInt32());
            if (!string.Equals(crcText, file.Crc32, StringComparison.Ordinal))
                throw new DownloadFailure($"{url} sent bytes whose CRC-32 {crcText} is not the listed {file.Crc32}");
            var shaText = Convert.ToHexStringLower(sha.GetHashAndReset());
            if (!string.Equals(shaText, file.Sha256, StringComparison.Ordinal))
                throw new DownloadFailure($"{url} sent bytes whose SHA-256 is not the listed one");

            output.Dispose();
            output = null;
            MoveInto(part, target, cache.CacheFolder);
            moved = true;
            if (resumable) TryDelete(validatorPath);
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
        catch (UnauthorizedAccessException e)
        {
            throw new DownloadFailure($"{url}: {e.Message}");
        }
        finally
        {
            output?.Dispose();
            ArrayPool<byte>.Shared.Return(buffer);
            if (!moved)
            {
                if (reported != 0) onBytes(-reported);
                if (!keep)
                {
                    TryDelete(part);
                    TryDelete(validatorPath);
                }
            }
        }
    }

    /// <summary>The part files in <paramref name="folder"/> and the manifest entry each belongs to (null for leftovers of no entry).</summary>
    public static IEnumerable<(string Path, string? FileName)> Parts(string folder)
    {
        if (!Directory.Exists(folder)) yield break;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            string? entry = name.EndsWith(ValidatorExtension, StringComparison.Ordinal) ? name[..^ValidatorExtension.Length]
                : name.EndsWith(PartExtension, StringComparison.Ordinal) ? name[..^PartExtension.Length]
                : null;
            yield return (path, entry);
        }
    }

    private static void HashExisting(FileStream part, long length, byte[] buffer, Crc32 crc, IncrementalHash sha)
    {
        part.Position = 0;
        long left = length;
        while (left > 0)
        {
            int n = part.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n == 0) throw new IOException($"{part.Name} ended early while it was read back.");
            crc.Append(buffer.AsSpan(0, n));
            sha.AppendData(buffer, 0, n);
            left -= n;
        }
    }

    // A strong ETag names these exact bytes; a date is the weaker validator a plain file server gives.
    private static string? ValidatorOf(HttpResponseMessage response)
    {
        if (response.Headers.ETag is { IsWeak: false } etag) return etag.ToString();
        if (response.Content.Headers.LastModified is DateTimeOffset modified) return modified.ToString("R", CultureInfo.InvariantCulture);
        return null;
    }

    private static string? ReadValidator(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            return text.Length is > 0 and < 512 && !text.Any(char.IsControl) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The folders exist after the first file; making them only when missing keeps small files cheap.
    private static FileStream OpenPart(string path, string folder, FileMode mode)
    {
        try
        {
            return new FileStream(path, mode, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (IOException e) when (e is DirectoryNotFoundException or FileNotFoundException)
        {
            Directory.CreateDirectory(folder);
            return new FileStream(path, mode, FileAccess.ReadWrite, FileShare.None, 1);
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

    internal static void TryDelete(string path)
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
