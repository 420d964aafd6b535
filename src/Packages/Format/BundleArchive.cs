using System.Buffers.Binary;
using System.Text;

namespace Packages;

/// <summary>
/// A bundle file: the assets it holds, one after another, behind an index. Layout (little-endian):
/// "PKB1", entry count (int32), then per entry the location's UTF-8 length (uint16), its bytes, the
/// content's offset from the file start (int64) and length (int64); the contents follow the index.
/// Entries are sorted by location (ordinal), so the same assets always give the same bytes.
/// </summary>
public static class BundleArchive
{
    private static ReadOnlySpan<byte> Magic => "PKB1"u8;

    // Bounds for reading a file whose index may be damaged; no real bundle comes near them.
    private const int MaxEntries = 1 << 20;
    private const int MaxIndexBytes = 64 * 1024 * 1024;

    public static byte[] Write(IEnumerable<(string Location, byte[] Content)> assets)
    {
        var entries = assets.OrderBy(a => a.Location, StringComparer.Ordinal).ToList();
        using var output = new MemoryStream();
        WriteIndex(output, entries.Select(e => (e.Location, (long)e.Content.Length)).ToList());
        foreach (var e in entries) output.Write(e.Content);
        return output.ToArray();
    }

    /// <summary>
    /// Writes the head and index of a bundle whose contents have these lengths; the caller writes the contents
    /// after it, in the same order. The entries must be sorted by location (ordinal), each location once.
    /// </summary>
    public static void WriteIndex(Stream output, IReadOnlyList<(string Location, long Length)> entries)
    {
        for (int i = 1; i < entries.Count; i++)
        {
            int order = string.CompareOrdinal(entries[i - 1].Location, entries[i].Location);
            if (order == 0) throw new ArgumentException($"The asset {entries[i].Location} is given twice.");
            if (order > 0) throw new ArgumentException("The assets of a bundle must be sorted by location.");
        }
        long indexSize = 8;
        int longest = 0;
        foreach (var e in entries)
        {
            int n = Encoding.UTF8.GetByteCount(e.Location);
            if (n is 0 or > ushort.MaxValue) throw new ArgumentException("An asset location is empty or too long.");
            if (e.Length < 0) throw new ArgumentException($"The asset {e.Location} has a negative length.");
            indexSize += 2 + n + 16;
            longest = Math.Max(longest, n);
        }

        var scratch = new byte[Math.Max(8, 2 + longest + 16)];
        Magic.CopyTo(scratch);
        BinaryPrimitives.WriteInt32LittleEndian(scratch.AsSpan(4), entries.Count);
        output.Write(scratch, 0, 8);
        long offset = indexSize;
        foreach (var e in entries)
        {
            int n = Encoding.UTF8.GetBytes(e.Location, scratch.AsSpan(2));
            BinaryPrimitives.WriteUInt16LittleEndian(scratch, (ushort)n);
            BinaryPrimitives.WriteInt64LittleEndian(scratch.AsSpan(2 + n), offset);
            BinaryPrimitives.WriteInt64LittleEndian(scratch.AsSpan(10 + n), e.Length);
            output.Write(scratch, 0, 18 + n);
            offset += e.Length;
        }
    }

    /// <summary>The content of <paramref name="location"/> in the bundle at <paramref name="path"/>, or null when it holds no such asset.</summary>
    public static byte[]? ReadAsset(string path, string location)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        foreach (var (name, offset, length) in ReadIndex(file, path))
        {
            if (!string.Equals(name, location, StringComparison.Ordinal)) continue;
            var content = new byte[length];
            file.Position = offset;
            file.ReadExactly(content);
            return content;
        }
        return null;
    }

    /// <summary>The locations and content ranges a bundle holds, checked against the file's length.</summary>
    public static List<(string Location, long Offset, long Length)> ReadIndex(Stream file, string path)
    {
        Span<byte> head = stackalloc byte[8];
        if (file.Read(head) != 8 || !head[..4].SequenceEqual(Magic)) throw Damaged(path, "it is no bundle");
        int count = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
        if (count is < 0 or > MaxEntries) throw Damaged(path, "its entry count is out of range");
        var result = new List<(string, long, long)>(count);
        long fileLength = file.Length;
        long indexBytes = 8;
        Span<byte> number = stackalloc byte[16];
        for (int i = 0; i < count; i++)
        {
            file.ReadExactly(number[..2]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(number);
            indexBytes += 2 + nameLength + 16;
            if (indexBytes > MaxIndexBytes || indexBytes > fileLength) throw Damaged(path, "its index runs past its end");
            var nameBytes = new byte[nameLength];
            file.ReadExactly(nameBytes);
            file.ReadExactly(number);
            long offset = BinaryPrimitives.ReadInt64LittleEndian(number);
            long length = BinaryPrimitives.ReadInt64LittleEndian(number[8..]);
            if (offset < 0 || length < 0 || length > int.MaxValue || offset > fileLength - length)
                throw Damaged(path, "an entry points outside the file");
            result.Add((Encoding.UTF8.GetString(nameBytes), offset, length));
        }
        return result;
    }

    private static InvalidDataException Damaged(string path, string why) =>
        new($"The bundle {Path.GetFileName(path)} is damaged: {why}.");
}
