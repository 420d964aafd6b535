using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;

namespace Packages;

/// <summary>
/// Checks a file on the device against its manifest entry (size, CRC-32, SHA-256) in one pass over its
/// bytes. A bundle's asset can be taken out during that same pass, so the first load from a file costs its
/// hashing and nothing more; the asset is handed out only after the whole file has passed.
/// </summary>
internal static class FileCheck
{
    // The SHA-256 is the one part of the check that cannot be split; everything else (reads, CRC-32, taking out
    // the asset) is done ahead of it on another thread, in chunks small enough that the hash starts at once.
    private const int ChunkSize = 256 << 10;
    private const int RingLength = 16;

    // A worker that has not begun by then is not coming soon (a busy pool): the caller reads the rest itself.
    private static readonly TimeSpan s_workerGrace = TimeSpan.FromMilliseconds(2);

    /// <summary>Why the file at <paramref name="path"/> is not the one <paramref name="file"/> lists, or null when it is.</summary>
    public static string? Problem(string path, ManifestFile file, bool pipelined = true) =>
        Run(path, file, null, pipelined, out _);

    /// <summary>
    /// Checks the bundle at <paramref name="path"/> and reads the content of <paramref name="location"/> from it in
    /// the same pass. Gives the problem with the file (and no content), or null with the content (null when the
    /// bundle holds no such asset).
    /// </summary>
    public static string? ReadAsset(string path, ManifestFile file, string location, out byte[]? content, bool pipelined = true) =>
        Run(path, file, location, pipelined, out content);

    private static string? Run(string path, ManifestFile file, string? location, bool pipelined, out byte[]? content)
    {
        content = null;
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        if (stream.Length != file.Size)
        {
            long length = stream.Length;
            stream.Dispose();
            return $"it is {length} bytes long, the manifest lists {file.Size}";
        }
        pipelined &= file.Size > ChunkSize;
        using var pass = new Pass(stream, file, path, location, pipelined);
        var problem = pass.Run(pipelined);
        if (problem is not null) return problem;
        content = pass.Content(path, location);
        return null;
    }

    private readonly record struct Segment(byte[]? Bytes, int Offset, int Count, bool Pooled);

    /// <summary>
    /// One check of one file. The reading side (a worker, or the caller itself for a small file) reads the file
    /// front to back, takes each chunk's CRC-32, finds the asset and reads it straight into its own array, and
    /// passes every range it read on in file order; the caller hashes them as they come.
    /// </summary>
    private sealed class Pass : IThreadPoolWorkItem, IDisposable
    {
        private const int Unclaimed = 0, Worker = 1, Caller = 2;

        private readonly FileStream _file;
        private readonly ManifestFile _entry;
        private readonly string _path;
        private readonly string? _location;
        private readonly IncrementalHash _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // One pooled block cut into the ring's buffers: as separate arrays, more of them come back to the pool
        // than it keeps, and the rest would be made again for each file.
        private readonly byte[] _block;
        private readonly ConcurrentQueue<Segment> _segments = new();
        private readonly SemaphoreSlim _ready = new(0);
        private readonly SemaphoreSlim _free = new(RingLength);
        private int _claim;
        // Set by the caller before it reads on its own; the ranges read are then hashed at once.
        private bool _inline;
        // Whether the reading side is done with the ring (or never began); the caller's to know.
        private bool _ended;

        // The reading side's state; the caller reads it only after the last range has come.
        private readonly Crc32 _crc = new();
        private int _nextBuffer;
        private int _currentBuffer;
        // Parts of the asset still to be copied out of the ring: which buffer, from where, to where, how many.
        private readonly Queue<(int Buffer, int From, int To, int Count)> _copies = new();
        private int _start;
        private int _end;
        private long _position;
        private long _read;
        private bool _longer;
        private byte[]? _found;
        private byte[]? _target;
        private int _targetLength = -1;
        private bool _reread;
        private Exception? _indexFault;
        private ExceptionDispatchInfo? _failure;

        public Pass(FileStream file, ManifestFile entry, string path, string? location, bool pipelined)
        {
            _file = file;
            _entry = entry;
            _path = path;
            _location = location;
            _block = ArrayPool<byte>.Shared.Rent(pipelined ? RingLength * ChunkSize : (int)Math.Min(ChunkSize, Math.Max(entry.Size, 1)));
        }

        /// <summary>Reads and hashes the whole file; why it is not the listed one, or null.</summary>
        public string? Run(bool pipelined)
        {
            if (!pipelined)
            {
                _claim = Caller;
                _inline = true;
                Read();
                _ended = true;
            }
            else
            {
                // The first chunk is read here so that hashing starts while the worker wakes up.
                Fill();
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                HashArriving();
            }
            _failure?.Throw();
            return Problem();
        }

        void IThreadPoolWorkItem.Execute()
        {
            if (Interlocked.CompareExchange(ref _claim, Worker, Unclaimed) == Unclaimed) Read();
        }

        private void HashArriving()
        {
            while (true)
            {
                if (!_ready.Wait(0))
                {
                    bool arrived = false;
                    if (Volatile.Read(ref _claim) == Unclaimed)
                    {
                        arrived = _ready.Wait(s_workerGrace);
                        if (!arrived && Interlocked.CompareExchange(ref _claim, Caller, Unclaimed) == Unclaimed)
                        {
                            while (_segments.TryDequeue(out var early)) Hash(early);
                            _inline = true;
                            Read();
                            _ended = true;
                            return;
                        }
                    }
                    if (!arrived) _ready.Wait();
                }
                _segments.TryDequeue(out var segment);
                if (segment.Bytes is null)
                {
                    _ended = true;
                    return;
                }
                Hash(segment);
            }
        }

        private void Hash(Segment segment)
        {
            _sha.AppendData(segment.Bytes!, segment.Offset, segment.Count);
            if (segment.Pooled && !_inline) _free.Release();
        }

        /// <summary>The reading side: the whole file, the asset taken out on the way; ends with an empty range.</summary>
        private void Read()
        {
            try
            {
                if (_location is not null) FindAsset(_location);
                while (Fill()) _start = _end;
                while (CopyOne())
                {
                }
                if (_targetLength >= 0) _found = _target ?? [];
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                _file.Dispose();
                Hand(default);
            }
        }

        private void FindAsset(string location)
        {
            try
            {
                foreach (var (name, offset, length) in BundleArchive.ReadIndex(new View(this), _path))
                {
                    if (!string.Equals(name, location, StringComparison.Ordinal)) continue;
                    if (offset < _position)
                    {
                        // Not laid out as the package tool writes bundles; read it once the whole file has passed.
                        _reread = true;
                        return;
                    }
                    Skip(offset - _position);
                    ReadInto((int)length);
                    return;
                }
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
            {
                // A bundle that the manifest vouches for but cannot be read is a fault of the build, not of the device.
                _indexFault = e;
            }
        }

        /// <summary>Once every range is hashed: why the bytes are not the listed ones, or null.</summary>
        private string? Problem()
        {
            if (_read != _entry.Size || _longer)
                return _longer ? $"it changed while it was read (it grew past the listed {_entry.Size} bytes)" : $"it changed while it was read ({_read} of {_entry.Size} bytes)";
            var crc = FileChecksums.Crc32Text(_crc.GetCurrentHashAsUInt32());
            if (!string.Equals(crc, _entry.Crc32, StringComparison.Ordinal)) return $"its CRC-32 {crc} is not the listed {_entry.Crc32}";
            var sha = Convert.ToHexStringLower(_sha.GetHashAndReset());
            if (!string.Equals(sha, _entry.Sha256, StringComparison.Ordinal)) return "its SHA-256 is not the listed one";
            return null;
        }

        /// <summary>The asset of an intact file.</summary>
        public byte[]? Content(string path, string? location)
        {
            if (_indexFault is not null) ExceptionDispatchInfo.Throw(_indexFault);
            return _reread ? BundleArchive.ReadAsset(path, location!) : _found;
        }

        private void Hand(Segment segment)
        {
            if (_inline)
            {
                if (segment.Bytes is not null) Hash(segment);
                return;
            }
            _segments.Enqueue(segment);
            _ready.Release();
        }

        /// <summary>Reads the next chunk into the next buffer of the ring, once its bytes are hashed; false at the end of the file.</summary>
        private bool Fill()
        {
            long left = _entry.Size - _read;
            if (left <= 0)
            {
                // A file that grew after it was opened is not the one whose length was checked.
                Span<byte> probe = stackalloc byte[1];
                if (_file.Read(probe) > 0) _longer = true;
                return false;
            }
            if (!_inline)
            {
                // While the hash is behind, the reading side copies the asset out rather than wait.
                while (!_free.Wait(0))
                {
                    if (CopyOne()) continue;
                    _free.Wait();
                    break;
                }
            }
            // The bytes of the buffer to be filled, hashed by now, may still be owed to the asset.
            while (_copies.TryPeek(out var copy) && copy.Buffer == _nextBuffer) CopyOne();
            int index = _nextBuffer;
            int from = index * ChunkSize;
            // Read on its own, the caller hashes a chunk before it reads the next, so one buffer does.
            _nextBuffer = _inline ? 0 : (index + 1) % RingLength;
            int n = _file.Read(_block, from, (int)Math.Min(Math.Min(ChunkSize, _block.Length), left));
            if (n == 0)
            {
                if (!_inline) _free.Release();
                return false;
            }
            Took(_block, from, n, pooled: true);
            (_currentBuffer, _start, _end) = (index, from, from + n);
            return true;
        }

        private void Took(byte[] bytes, int offset, int count, bool pooled)
        {
            _crc.Append(bytes.AsSpan(offset, count));
            _read += count;
            Hand(new Segment(bytes, offset, count, pooled));
        }

        private int Serve(Span<byte> destination)
        {
            if (destination.IsEmpty) return 0;
            if (_start == _end && !Fill()) return 0;
            int n = Math.Min(destination.Length, _end - _start);
            _block.AsSpan(_start, n).CopyTo(destination);
            _start += n;
            _position += n;
            return n;
        }

        private void Skip(long count)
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

        /// <summary>
        /// Fills the asset's array from the chunks, copied out of them while the hash is behind (or before a
        /// buffer is filled again), not read straight into it: a new array's first touch costs page faults, better
        /// paid beside the hash than in front of it.
        /// </summary>
        private void ReadInto(int length)
        {
            // Made at the first copy, so that the reading side first gets ahead of the hash.
            _targetLength = length;
            int done = 0;
            while (done < length)
            {
                if (_start == _end && !Fill()) throw new EndOfStreamException();
                int n = Math.Min(length - done, _end - _start);
                _copies.Enqueue((_currentBuffer, _start, done, n));
                _start += n;
                _position += n;
                done += n;
            }
        }

        private bool CopyOne()
        {
            if (!_copies.TryDequeue(out var copy)) return false;
            // Not cleared first: every byte is copied in before the asset is handed out, and a short file gives none.
            _target ??= GC.AllocateUninitializedArray<byte>(_targetLength);
            _block.AsSpan(copy.From, copy.Count).CopyTo(_target.AsSpan(copy.To));
            return true;
        }

        public void Dispose()
        {
            // Left early (a fault in hashing): the ring goes back to the pool only once no worker can still fill it.
            if (!_ended && Interlocked.CompareExchange(ref _claim, Caller, Unclaimed) == Worker)
            {
                while (true)
                {
                    _ready.Wait();
                    _segments.TryDequeue(out var segment);
                    if (segment.Bytes is null) break;
                    if (segment.Pooled) _free.Release();
                }
            }
            _file.Dispose();
            _sha.Dispose();
            ArrayPool<byte>.Shared.Return(_block);
        }

        /// <summary>The file as the bundle index reader sees it: read front to back through the pass.</summary>
        private sealed class View(Pass pass) : Stream
        {
            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => pass._entry.Size;

            public override long Position
            {
                get => pass._position;
                set => throw new NotSupportedException();
            }

            public override int Read(byte[] buffer, int offset, int count) => pass.Serve(buffer.AsSpan(offset, count));
            public override int Read(Span<byte> destination) => pass.Serve(destination);

            public override void Flush()
            {
            }

            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }
    }
}
