using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Packages;

/// <summary>
/// One file of a package as its manifest lists it. A manifest may list a million files, so a file holds its
/// checksums as numbers and bytes, holds no name when its name is the usual one (its SHA-256 text and
/// ".bundle"), and keeps its asset locations as UTF-8 in a store that the manifest's files share, each file's
/// folder once. The text forms are made when asked for.
/// </summary>
public sealed class ManifestFile
{
    private readonly string? _name;
    private readonly Sha256Digest _sha;
    private readonly LocationStore _locations;
    private readonly int _firstSegment;
    private readonly int _assetCount;

    /// <summary>A file from the text forms of its fields; a checksum text that is not one fails with <see cref="InvalidDataException"/>.</summary>
    public ManifestFile(string name, long size, string crc32, string sha256, IReadOnlyList<string> assets)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(assets);
        if (!FileChecksums.IsCrc32Text(crc32)) throw new InvalidDataException($"The manifest lists no valid CRC-32 for {name}.");
        if (!FileChecksums.IsSha256Text(sha256)) throw new InvalidDataException($"The manifest lists no valid SHA-256 for {name}.");
        Size = size;
        Crc32Value = uint.Parse(crc32, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
        Convert.FromHexString(sha256, _sha, out _, out _);
        _name = IsUsualName(name, _sha) ? null : name;
        _locations = new LocationStore();
        _firstSegment = _locations.Add(assets);
        _assetCount = assets.Count;
    }

    internal ManifestFile(string? name, long size, uint crc32, in Sha256Digest sha256, LocationStore locations, int firstSegment, int assetCount)
    {
        _name = name;
        Size = size;
        Crc32Value = crc32;
        _sha = sha256;
        _locations = locations;
        _firstSegment = firstSegment;
        _assetCount = assetCount;
    }

    /// <summary>Plain file name, the same on the server, inside the app and in the cache.</summary>
    public string Name => _name ?? UsualName(_sha);

    public long Size { get; }

    /// <summary>CRC-32 text (see <see cref="FileChecksums.Crc32Text(ReadOnlySpan{byte})"/>).</summary>
    public string Crc32 => FileChecksums.Crc32Text(Crc32Value);

    public uint Crc32Value { get; }

    /// <summary>SHA-256 as lower-case hexadecimal.</summary>
    public string Sha256 => Convert.ToHexStringLower(_sha);

    public ReadOnlySpan<byte> Sha256Bytes => _sha;

    /// <summary>The asset locations the file holds.</summary>
    public IReadOnlyList<string> Assets => new AssetList(this);

    public int AssetCount => _assetCount;

    /// <summary>Whether the file's name is <paramref name="name"/> (ordinal), without making the name's text.</summary>
    public bool HasName(ReadOnlySpan<char> name) =>
        _name is not null ? name.SequenceEqual(_name) : TryParseUsualName(name, out var sha) && Sha256Digest.Same(sha, _sha);

    internal bool HasUsualName => _name is null;

    /// <summary>Whether this file's name is the usual one of <paramref name="sha"/>, whether or not that is its own hash.</summary>
    internal bool HasUsualNameOf(in Sha256Digest sha) =>
        _name is null ? Sha256Digest.Same(_sha, sha) : TryParseUsualName(_name, out var named) && Sha256Digest.Same(named, sha);

    internal const int UsualNameLength = 64 + 7;

    internal ref readonly Sha256Digest Digest => ref _sha;

    internal string? UnusualName => _name;

    /// <summary>Hash of the name for the manifest's table; equal names give equal hashes whichever way they are held.</summary>
    internal int NameHash() => _name is not null ? HashOfName(_name) : HashOfDigest(_sha);

    internal static int HashOfName(ReadOnlySpan<char> name) =>
        TryParseUsualName(name, out var sha) ? HashOfDigest(sha) : string.GetHashCode(name);

    internal static int HashOfDigest(in Sha256Digest sha)
    {
        ReadOnlySpan<byte> bytes = sha;
        // Seeded per process: names come from a server, so their hashes must not be foreseeable.
        return HashCode.Combine(BinaryPrimitives.ReadUInt64LittleEndian(bytes), BinaryPrimitives.ReadUInt64LittleEndian(bytes[8..]),
            BinaryPrimitives.ReadUInt64LittleEndian(bytes[16..]), BinaryPrimitives.ReadUInt64LittleEndian(bytes[24..]));
    }

    /// <summary>The UTF-8 bytes of asset <paramref name="index"/>: the file's folder part and the rest.</summary>
    internal (ReadOnlyMemory<byte> Folder, ReadOnlyMemory<byte> Leaf) AssetBytes(int index) =>
        (_locations.Segment(_firstSegment), _locations.Segment(_firstSegment + 1 + index));

    internal string AssetAt(int index)
    {
        var (folder, leaf) = AssetBytes(index);
        return string.Create(System.Text.Encoding.UTF8.GetCharCount(folder.Span) + System.Text.Encoding.UTF8.GetCharCount(leaf.Span), (folder, leaf), static (chars, parts) =>
        {
            int n = System.Text.Encoding.UTF8.GetChars(parts.folder.Span, chars);
            System.Text.Encoding.UTF8.GetChars(parts.leaf.Span, chars[n..]);
        });
    }

    internal static string UsualName(in Sha256Digest sha) =>
        string.Create(64 + PackageFileNames.BundleExtension.Length, sha, static (chars, digest) =>
        {
            Convert.TryToHexStringLower(digest, chars, out _);
            PackageFileNames.BundleExtension.CopyTo(chars[64..]);
        });

    internal static bool IsUsualName(ReadOnlySpan<char> name, in Sha256Digest sha) =>
        TryParseUsualName(name, out var parsed) && Sha256Digest.Same(parsed, sha);

    /// <summary>Whether <paramref name="name"/> is 64 lower-case hexadecimal digits and ".bundle", and the digest they spell.</summary>
    internal static bool TryParseUsualName(ReadOnlySpan<char> name, out Sha256Digest sha)
    {
        sha = default;
        if (name.Length != 64 + PackageFileNames.BundleExtension.Length || !name.EndsWith(PackageFileNames.BundleExtension, StringComparison.Ordinal)) return false;
        var hex = name[..64];
        foreach (char c in hex)
            if (!char.IsAsciiDigit(c) && !char.IsAsciiHexDigitLower(c)) return false;
        return Convert.FromHexString(hex, sha, out _, out _) == System.Buffers.OperationStatus.Done;
    }

    internal static bool TryParseUsualName(ReadOnlySpan<byte> utf8Name, out Sha256Digest sha)
    {
        sha = default;
        if (utf8Name.Length != 64 + PackageFileNames.BundleExtension.Length || !utf8Name[64..].SequenceEqual(".bundle"u8)) return false;
        return TryParseLowerHex(utf8Name[..64], sha);
    }

    internal static bool TryParseLowerHex(ReadOnlySpan<byte> utf8Hex, Span<byte> bytes)
    {
        if (utf8Hex.Length != bytes.Length * 2) return false;
        for (int i = 0; i < bytes.Length; i++)
        {
            int hi = LowerHexValue(utf8Hex[2 * i]), lo = LowerHexValue(utf8Hex[2 * i + 1]);
            if ((hi | lo) < 0) return false;
            bytes[i] = (byte)(hi << 4 | lo);
        }
        return true;
    }

    private static int LowerHexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        _ => -1,
    };

    private sealed class AssetList(ManifestFile file) : IReadOnlyList<string>
    {
        public string this[int index] =>
            (uint)index < (uint)file._assetCount ? file.AssetAt(index) : throw new ArgumentOutOfRangeException(nameof(index));

        public int Count => file._assetCount;

        public IEnumerator<string> GetEnumerator()
        {
            for (int i = 0; i < file._assetCount; i++) yield return file.AssetAt(i);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>A SHA-256 digest held inline.</summary>
[InlineArray(32)]
internal struct Sha256Digest
{
    private byte _first;

    public static bool Same(in Sha256Digest a, in Sha256Digest b) => ((ReadOnlySpan<byte>)a).SequenceEqual(b);
}

/// <summary>
/// The UTF-8 asset locations of one or many files, one after another in one growing buffer. Each file has a
/// folder segment (the longest folder part its locations share, often all but the leaf) followed by one
/// segment per location holding the rest; segment i spans from start i to start i + 1.
/// </summary>
internal sealed class LocationStore
{
    private byte[] _bytes;
    private int _used;
    private int[] _starts;
    private int _segments;

    public LocationStore(int byteCapacity = 64, int segmentCapacity = 4)
    {
        _bytes = new byte[Math.Max(byteCapacity, 16)];
        _starts = new int[Math.Max(segmentCapacity, 2) + 1];
    }

    public ReadOnlyMemory<byte> Segment(int index) => _bytes.AsMemory(_starts[index], _starts[index + 1] - _starts[index]);

    /// <summary>Adds one file's locations; its first segment's index.</summary>
    public int Add(IReadOnlyList<string> locations)
    {
        var utf8 = new byte[locations.Count][];
        for (int i = 0; i < utf8.Length; i++) utf8[i] = System.Text.Encoding.UTF8.GetBytes(locations[i]);
        int folder = FolderLength(utf8.Length, i => utf8[i]);
        int first = Append(utf8.Length == 0 ? [] : utf8[0].AsSpan(0, folder));
        foreach (var u in utf8) Append(u.AsSpan(folder));
        return first;
    }

    /// <summary>The length of the folder part (up to and with a "/") that all of the locations start with.</summary>
    public static int FolderLength(int count, Func<int, ReadOnlySpan<byte>> location)
    {
        if (count == 0) return 0;
        var first = location(0);
        int common = first.Length;
        for (int i = 1; i < count && common > 0; i++) common = first[..common].CommonPrefixLength(location(i)[..Math.Min(common, location(i).Length)]);
        int slash = first[..common].LastIndexOf((byte)'/');
        return slash + 1;
    }

    public int Append(ReadOnlySpan<byte> segment)
    {
        if (_used + segment.Length > _bytes.Length)
            Array.Resize(ref _bytes, (int)Math.Min(Array.MaxLength, Math.Max(_bytes.Length * 2L, _used + (long)segment.Length)));
        if (_segments + 2 > _starts.Length) Array.Resize(ref _starts, _starts.Length * 2);
        segment.CopyTo(_bytes.AsSpan(_used));
        _starts[_segments] = _used;
        _used += segment.Length;
        _starts[++_segments] = _used;
        return _segments - 1;
    }

    /// <summary>Gives back what growing left unused, once every file is in.</summary>
    public void Trim()
    {
        if (_bytes.Length != _used) Array.Resize(ref _bytes, _used);
        if (_starts.Length != _segments + 1) Array.Resize(ref _starts, _segments + 1);
    }
}
