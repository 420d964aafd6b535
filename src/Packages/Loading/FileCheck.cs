using System.Buffers;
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
                stream.ReadInto(found);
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

    /// <summary>
    /// Reads a file front to back in large chunks. Each chunk's CRC-32 is taken as it is read; its SHA-256, the
    /// costly part, runs on another thread while the next chunk is read, so the check costs about the
    /// SHA-256 time of the file and the reads come on top of nothing.
    /// </summary>
    private sealed class CheckingStream : Stream
    {
        private readonly FileStream _file;
        private readonly ManifestFile _entry;
        private readonly Crc32 _crc = new();
        private readonly IncrementalHash _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        private readonly byte[][] _buffers;
        private readonly int _size;
        private int _current;
        private int _start;
        private int _end;
        private long _position;
        private long _hashed;

        // The last chunk read, whose SHA-256 is taken while the next one is read.
        private byte[]? _pending;
        private int _pendingOffset;
        private int _pendingCount;

        private CheckingStream(FileStream file, ManifestFile entry)
        {
            _file = file;
            _entry = entry;
            // Pooled: a fresh large buffer per file would cost a full collection now and then.
            int size = (int)Math.Min(ChunkSize, Math.Max(entry.Size, 1));
            _buffers = entry.Size > ChunkSize ? [ArrayPool<byte>.Shared.Rent(size), ArrayPool<byte>.Shared.Rent(size)] : [ArrayPool<byte>.Shared.Rent(size)];
            _size = size;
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
            if (_start == _end && !Fill()) return 0;
            int n = Math.Min(destination.Length, _end - _start);
            _buffers[_current].AsSpan(_start, n).CopyTo(destination);
            _start += n;
            _position += n;
            return n;
        }

        /// <summary>Fills <paramref name="target"/> from the stream; large parts go straight into it, without a copy.</summary>
        public void ReadInto(byte[] target)
        {
            int done = 0;
            while (done < target.Length)
            {
                if (_start == _end && target.Length - done >= ChunkSize)
                {
                    int n = ReadChunk(target, done, Math.Min(ChunkSize, target.Length - done));
                    if (n == 0) throw new EndOfStreamException();
                    _position += n;
                    done += n;
                    continue;
                }
                int got = Read(target.AsSpan(done));
                if (got == 0) throw new EndOfStreamException();
                done += got;
            }
        }

        public void Skip(long count)
        {
            while (count > 0)
            {
                if (_start == _end && !Fill()) return;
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
            FlushPending();
            if (_hashed != _entry.Size) return $"it changed while it was read ({_hashed} of {_entry.Size} bytes)";
            var crc = FileChecksums.Crc32Text(_crc.GetCurrentHashAsUInt32());
            if (!string.Equals(crc, _entry.Crc32, StringComparison.Ordinal)) return $"its CRC-32 {crc} is not the listed {_entry.Crc32}";
            var sha = Convert.ToHexStringLower(_sha.GetHashAndReset());
            if (!string.Equals(sha, _entry.Sha256, StringComparison.Ordinal)) return "its SHA-256 is not the listed one";
            return null;
        }

        private bool Fill()
        {
            // The buffer being hashed is the one served last; the next chunk goes into the other.
            int next = (_current + 1) % _buffers.Length;
            if (_buffers.Length == 1) FlushPending();
            _end = ReadChunk(_buffers[next], 0, _size);
            _current = next;
            _start = 0;
            return _end > 0;
        }

        /// <summary>Reads into <paramref name="target"/> while the chunk before is hashed; the new chunk is hashed later.</summary>
        private int ReadChunk(byte[] target, int offset, int count)
        {
            int n = 0;
            // Never read into the bytes still being hashed; the parts of one asset read straight into it do not overlap.
            if (_pending is { } previous && (!ReferenceEquals(previous, target) || offset >= _pendingOffset + _pendingCount || offset + count <= _pendingOffset))
            {
                int from = _pendingOffset, length = _pendingCount;
                // The hash runs here; the read and the cheap CRC-32 of the next chunk beside it on a worker.
                Parallel.Invoke(
                    () => _sha.AppendData(previous, from, length),
                    () =>
                    {
                        n = _file.Read(target, offset, count);
                        _crc.Append(target.AsSpan(offset, n));
                    });
                _pending = null;
            }
            else
            {
                FlushPending();
                n = _file.Read(target, offset, count);
                _crc.Append(target.AsSpan(offset, n));
            }
            if (n > 0)
            {
                _hashed += n;
                (_pending, _pendingOffset, _pendingCount) = (target, offset, n);
            }
            return n;
        }

        private void FlushPending()
        {
            if (_pending is null) return;
            _sha.AppendData(_pending, _pendingOffset, _pendingCount);
            _pending = null;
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
                _pending = null;
                foreach (var buffer in _buffers) ArrayPool<byte>.Shared.Return(buffer);
            }
            base.Dispose(disposing);
        }
    }
}
