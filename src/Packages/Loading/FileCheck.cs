using System.IO.Hashing;
using System.Security.Cryptography;

namespace Packages;

/// <summary>
/// Checks a file on the device against its manifest entry (size, CRC-32, SHA-256) in one pass over its
/// bytes. A bundle's asset can be taken out during that same pass, so the first load from a file costs its
/// hashing and nothing more; the asset is handed out only after the whole file has passed.
/// </summary>
internal static class FileCheck
{
    private const int ChunkSize = 1 << 20;

    /// <summary>Why the file at <paramref name="path"/> is not the one <paramref name="file"/> lists, or null when it is.</summary>
    public static string? Problem(string path, ManifestFile file)
    {
        using var stream = CheckingStream.Open(path, file, out var problem);
        if (stream is null) return problem;
        stream.Drain();
        return stream.Problem();
    }

    /// <summary>
    /// Checks the bundle at <paramref name="path"/> and reads the content of <paramref name="location"/> from it in
    /// the same pass. Gives the problem with the file (and no content), or null with the content (null when the
    /// bundle holds no such asset).
    /// </summary>
    public static string? ReadAsset(string path, ManifestFile file, string location, out byte[]? content)
    {
        content = null;
        using var stream = CheckingStream.Open(path, file, out var problem);
        if (stream is null) return problem;
        byte[]? found = null;
        bool reread = false;
        try
        {
            foreach (var (name, offset, length) in BundleArchive.ReadIndex(stream, path))
            {
                if (!string.Equals(name, location, StringComparison.Ordinal)) continue;
                if (offset < stream.Position)
                {
                    // Not laid out as the package tool writes bundles; read it once the whole file has passed.
                    reread = true;
                    break;
                }
                stream.Skip(offset - stream.Position);
                found = new byte[length];
                stream.ReadExactly(found);
                break;
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            // A bundle that the manifest vouches for but cannot be read is a fault of the build, not of the device.
            stream.Drain();
            problem = stream.Problem();
            if (problem is not null) return problem;
            throw;
        }
        stream.Drain();
        problem = stream.Problem();
        if (problem is not null) return problem;
        content = reread ? BundleArchive.ReadAsset(path, location) : found;
        return null;
    }

    /// <summary>Reads a file front to back in large chunks, hashing each chunk once as it passes.</summary>
    private sealed class CheckingStream : Stream
    {
        private readonly FileStream _file;
        private readonly ManifestFile _entry;
        private readonly Crc32 _crc = new();
        private readonly IncrementalHash _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        private readonly byte[] _buffer;
        private int _start;
        private int _end;
        private long _position;
        private long _hashed;

        private CheckingStream(FileStream file, ManifestFile entry)
        {
            _file = file;
            _entry = entry;
            _buffer = new byte[(int)Math.Min(ChunkSize, Math.Max(entry.Size, 1))];
        }

        public static CheckingStream? Open(string path, ManifestFile entry, out string? problem)
        {
            var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            if (file.Length != entry.Size)
            {
                problem = $"it is {file.Length} bytes long, the manifest lists {entry.Size}";
                file.Dispose();
                return null;
            }
            problem = null;
            return new CheckingStream(file, entry);
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _entry.Size;

        public override long Position
        {
            get => _position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> destination)
        {
            if (destination.IsEmpty) return 0;
            if (_start == _end)
            {
                // Large reads go straight into the caller's memory and are hashed there: no copy.
                if (destination.Length >= _buffer.Length)
                {
                    int direct = _file.Read(destination);
                    Hash(destination[..direct]);
                    _position += direct;
                    return direct;
                }
                _start = 0;
                _end = _file.Read(_buffer);
                Hash(_buffer.AsSpan(0, _end));
                if (_end == 0) return 0;
            }
            int n = Math.Min(destination.Length, _end - _start);
            _buffer.AsSpan(_start, n).CopyTo(destination);
            _start += n;
            _position += n;
            return n;
        }

        public void Skip(long count)
        {
            while (count > 0)
            {
                if (_start == _end)
                {
                    _start = 0;
                    _end = _file.Read(_buffer);
                    Hash(_buffer.AsSpan(0, _end));
                    if (_end == 0) return;
                }
                int n = (int)Math.Min(count, _end - _start);
                _start += n;
                _position += n;
                count -= n;
            }
        }

        public void Drain() => Skip(long.MaxValue);

        /// <summary>Once drained: why the bytes are not the listed ones, or null.</summary>
        public string? Problem()
        {
            if (_hashed != _entry.Size) return $"it changed while it was read ({_hashed} of {_entry.Size} bytes)";
            var crc = FileChecksums.Crc32Text(_crc.GetCurrentHashAsUInt32());
            if (!string.Equals(crc, _entry.Crc32, StringComparison.Ordinal)) return $"its CRC-32 {crc} is not the listed {_entry.Crc32}";
            var sha = Convert.ToHexStringLower(_sha.GetHashAndReset());
            if (!string.Equals(sha, _entry.Sha256, StringComparison.Ordinal)) return "its SHA-256 is not the listed one";
            return null;
        }

        private void Hash(ReadOnlySpan<byte> data)
        {
            _crc.Append(data);
            _sha.AppendData(data);
            _hashed += data.Length;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _file.Dispose();
                _sha.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
