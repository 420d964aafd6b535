using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Packages;

/// <summary>
/// The cache folder's listing (each file's name and size) saved beside the package's manifests, so that a
/// start reads one file instead of asking the file system for the size of every cached file. The listing is
/// stamped with the cache folder's last-write time, which changes whenever a file enters, leaves or is
/// renamed in it; a start trusts the listing only while that time is unchanged, and lists the folder
/// otherwise. The listing says which files are there, not that they are intact: that is checked when a file
/// is opened. Layout (little-endian): "PKCI", format (int32), stamp (int64 ticks, UTC), count (int32), per
/// file either 0 (byte) and the 32 bytes of the SHA-256 that its usual name spells, or 1 (byte), the name's
/// UTF-8 length (uint16) and its bytes; then its size (int64). Last, the XxHash64 of all before it.
/// </summary>
internal static class CacheIndex
{
    public const string FileName = "CacheFiles.index";

    private const int Format = 2;

    private static ReadOnlySpan<byte> Magic => "PKCI"u8;

    /// <summary>The folder's current stamp; null when there is no folder.</summary>
    public static long? StampOf(string cacheFolder)
    {
        var info = new DirectoryInfo(cacheFolder);
        return info.Exists ? info.LastWriteTimeUtc.Ticks : null;
    }

    /// <summary>The listing saved at <paramref name="indexPath"/> when it is intact and its stamp is <paramref name="stamp"/>; else null.</summary>
    public static CacheRecord? TryRead(string indexPath, long stamp)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(indexPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var data = bytes.AsSpan();
        if (data.Length < 28 || !data[..4].SequenceEqual(Magic)) return null;
        if (BinaryPrimitives.ReadUInt64LittleEndian(data[^8..]) != XxHash64.HashToUInt64(data[..^8])) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(data[4..]) != Format || BinaryPrimitives.ReadInt64LittleEndian(data[8..]) != stamp) return null;
        int count = BinaryPrimitives.ReadInt32LittleEndian(data[16..]);
        if (count < 0 || count > (data.Length - 28) / 11) return null;
        var files = new CacheRecord(count);
        int at = 20, end = data.Length - 8;
        Sha256Digest digest = default;
        for (int i = 0; i < count; i++)
        {
            if (at + 1 > end) return null;
            if (data[at] == 0)
            {
                if (at + 1 + 32 + 8 > end) return null;
                data.Slice(at + 1, 32).CopyTo(digest);
                files.Set(digest, BinaryPrimitives.ReadInt64LittleEndian(data[(at + 33)..]));
                at += 1 + 32 + 8;
                continue;
            }
            if (data[at] != 1 || at + 3 > end) return null;
            int length = BinaryPrimitives.ReadUInt16LittleEndian(data[(at + 1)..]);
            if (at + 3 + length + 8 > end) return null;
            var name = Encoding.UTF8.GetString(data.Slice(at + 3, length));
            files.Set(name, BinaryPrimitives.ReadInt64LittleEndian(data[(at + 3 + length)..]));
            at += 3 + length + 8;
        }
        return at == end ? files : null;
    }

    /// <summary>Saves the listing atomically; a reader sees the old listing or the new one.</summary>
    public static void Write(string indexPath, long stamp, CacheRecord files)
    {
        long size = 28;
        foreach (var _ in files.Usual) size += 1 + 32 + 8;
        foreach (var (name, _) in files.Other) size += 3 + Encoding.UTF8.GetByteCount(name) + 8;
        var bytes = new byte[size];
        var data = bytes.AsSpan();
        Magic.CopyTo(data);
        BinaryPrimitives.WriteInt32LittleEndian(data[4..], Format);
        BinaryPrimitives.WriteInt64LittleEndian(data[8..], stamp);
        BinaryPrimitives.WriteInt32LittleEndian(data[16..], files.Count);
        int at = 20;
        foreach (var (digest, length) in files.Usual)
        {
            data[at] = 0;
            ((ReadOnlySpan<byte>)digest).CopyTo(data[(at + 1)..]);
            BinaryPrimitives.WriteInt64LittleEndian(data[(at + 33)..], length);
            at += 1 + 32 + 8;
        }
        foreach (var (name, length) in files.Other)
        {
            data[at] = 1;
            int n = Encoding.UTF8.GetBytes(name, data[(at + 3)..]);
            BinaryPrimitives.WriteUInt16LittleEndian(data[(at + 1)..], (ushort)n);
            BinaryPrimitives.WriteInt64LittleEndian(data[(at + 3 + n)..], length);
            at += 3 + n + 8;
        }
        BinaryPrimitives.WriteUInt64LittleEndian(data[at..], XxHash64.HashToUInt64(data[..at]));
        AtomicFile.Write(indexPath, bytes);
    }
}
