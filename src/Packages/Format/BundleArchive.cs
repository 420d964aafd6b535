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
        for (int i = 1; i < entries.Count; i++)
            if (string.Equals(entries[i - 1].Location, entries[i].Location, StringComparison.Ordinal))
                throw new ArgumentException($"The asset {entries[i].Location} is given twice.");

        var names = entries.Select(e => Encoding.UTF8.GetBytes(e.Location)).ToList();
        long indexSize = 8;
        foreach (var n in names)
        {
            if (n.Length is 0 or > ushort.MaxValue) throw new ArgumentException("An asset location is empty or too long.");
            indexSize += 2 + n.Length + 16;
        }

        using var output = new MemoryStream();
        Span<byte> scratch = stackalloc byte[8];
        output.Write(Magic);
        BinaryPrimitives.WriteInt32LittleEndian(scratch, entries.Count);
        output.Write(scratch[..4]);
        long offset = indexSize;
        for (int i = 0; i < entries.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(scratch, (ushort)names[i].Length);
            output.Write(scratch[..2]);
            output.Write(names[i]);
            BinaryPrimitives.WriteInt64LittleEndian(scratch, offset);
            output.Write(scratch);
            BinaryPrimitives.WriteInt64LittleEndian(scratch, entries[i].Content.Length);
            output.Write(scratch);
            offset += entries[i].Content.Length;
        }
        foreach (var e in entries) output.Write(e.Content);
        return output.ToArray();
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
