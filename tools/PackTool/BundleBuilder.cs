using System.IO.Hashing;
using System.Security.Cryptography;
using Packages;

namespace PackTool;

/// <summary>
/// Writes one bundle at a time straight to its file, hashing the bytes as they pass through one fixed buffer,
/// so that memory stays the same whatever the package's size. A bundle that fits the buffer is hashed before
/// anything is written and goes to its final name at once; a larger one goes through a temporary file that is
/// renamed to its name (its hash) at the end. One builder per thread.
/// </summary>
internal sealed class BundleBuilder : IDisposable
{
    public const int BufferSize = 1 << 20;

    private readonly HashingBuffer _sink = new();

    /// <summary>
    /// The bundle's file in <paramref name="folder"/>, named by its SHA-256, and a copy of its own in
    /// <paramref name="copyFolder"/> when one is named; an existing file of that name and size is kept as it is.
    /// </summary>
    public (ManifestFile File, string Path) Build(IReadOnlyList<(string Location, string SourcePath)> assets, string folder, string? copyFolder = null)
    {
        // The index comes first and holds every length, so the sources' sizes are taken before any is read;
        // a source that changes size while it is read fails the build instead of giving a wrong index.
        var entries = new (string Location, long Length)[assets.Count];
        for (int i = 0; i < assets.Count; i++) entries[i] = (assets[i].Location, new FileInfo(assets[i].SourcePath).Length);

        _sink.Begin(folder);
        try
        {
            BundleArchive.WriteIndex(_sink, entries);
            for (int i = 0; i < assets.Count; i++) _sink.CopyFrom(assets[i].SourcePath, entries[i].Length);
            var (length, crc, sha) = _sink.Finish();
            var name = Convert.ToHexStringLower(sha) + PackageFileNames.BundleExtension;
            var path = System.IO.Path.Combine(folder, name);
            _sink.Store(path, length);
            if (copyFolder is not null)
            {
                var copy = System.IO.Path.Combine(copyFolder, name);
                // A bundle that fit the buffer is written once more from it; a larger one is copied from its file.
                if (!_sink.StoreAgain(copy, length)) OutputFiles.Replicate(path, copy, length, link: false);
            }
            var locations = new string[assets.Count];
            for (int i = 0; i < locations.Length; i++) locations[i] = assets[i].Location;
            return (new ManifestFile(name, length, FileChecksums.Crc32Text(crc), Convert.ToHexStringLower(sha), locations), path);
        }
        finally
        {
            _sink.Abandon();
        }
    }

    public void Dispose() => _sink.Dispose();

    private sealed class HashingBuffer : Stream
    {
        private readonly byte[] _buffer = GC.AllocateUninitializedArray<byte>(BufferSize);
        private readonly IncrementalHash _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        private readonly Crc32 _crc = new();
        private string _folder = "";
        private int _used;
        private long _written;
        private bool _spilled;
        private string? _tempPath;
        private FileStream? _temp;

        public void Begin(string folder)
        {
            _folder = folder;
            _used = 0;
            _written = 0;
            _spilled = false;
            _crc.Reset();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> data)
        {
            while (!data.IsEmpty)
            {
                if (_used == _buffer.Length) Spill();
                int n = Math.Min(data.Length, _buffer.Length - _used);
                data[..n].CopyTo(_buffer.AsSpan(_used));
                _used += n;
                data = data[n..];
            }
        }

        /// <summary>Reads the source straight into the buffer; no copy of its bytes is made on the way.</summary>
        public void CopyFrom(string path, long expected)
        {
            using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long left = expected;
            while (true)
            {
                if (_used == _buffer.Length) Spill();
                int n = source.Read(_buffer, _used, (int)Math.Min(_buffer.Length - _used, Math.Max(left, 1)));
                if (n == 0) break;
                if (n > left) throw new IOException($"The file {path} grew while it was packed.");
                _used += n;
                left -= n;
            }
            if (left != 0) throw new IOException($"The file {path} shrank while it was packed.");
        }

        public (long Length, uint Crc, byte[] Sha) Finish()
        {
            Hash();
            return (_written + _used, _crc.GetCurrentHashAsUInt32(), _sha.GetHashAndReset());
        }

        /// <summary>Puts the finished bundle at <paramref name="path"/> unless a file of its name and size is there already.</summary>
        public void Store(string path, long length)
        {
            var existing = new FileInfo(path);
            bool keep = existing.Exists && existing.Length == length;
            // A file of the same name but another size is damaged; it goes, and is not written through, since
            // other output folders may hold hard links to it.
            if (existing.Exists && !keep) File.Delete(path);
            if (_temp is null)
            {
                if (keep) return;
                using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
                file.Write(_buffer, 0, _used);
                return;
            }
            if (!keep) _temp.Write(_buffer, 0, _used);
            _temp.Dispose();
            _temp = null;
            if (keep) File.Delete(_tempPath!);
            else File.Move(_tempPath!, path, overwrite: true);
            _tempPath = null;
        }

        /// <summary>Stores the bundle at a second path when all of it is still in the buffer; false when it is not.</summary>
        public bool StoreAgain(string path, long length)
        {
            if (_spilled) return false;
            Store(path, length);
            return true;
        }

        /// <summary>Removes what a failed bundle left behind.</summary>
        public void Abandon()
        {
            _temp?.Dispose();
            _temp = null;
            if (_tempPath is not null) File.Delete(_tempPath);
            _tempPath = null;
            _sha.GetHashAndReset();
        }

        private void Hash()
        {
            var data = _buffer.AsSpan(0, _used);
            _sha.AppendData(data);
            _crc.Append(data);
        }

        private void Spill()
        {
            Hash();
            _spilled = true;
            if (_temp is null)
            {
                _tempPath = System.IO.Path.Combine(_folder, "." + Guid.NewGuid().ToString("N") + ".bundle.tmp");
                _temp = new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
            }
            _temp.Write(_buffer, 0, _used);
            _written += _used;
            _used = 0;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                Abandon();
                _sha.Dispose();
            }
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written + _used;
        public override long Position { get => Length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
