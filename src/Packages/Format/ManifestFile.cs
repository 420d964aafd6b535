namespace Packages;

/// <summary>One file of a package as its manifest lists it.</summary>
public sealed class ManifestFile
{
    public ManifestFile(string name, long size, string crc32, string sha256, IReadOnlyList<string> assets)
    {
        Name = name;
        Size = size;
        Crc32 = crc32;
        Sha256 = sha256;
        Assets = assets;
    }

    /// <summary>Plain file name, the same on the server, inside the app and in the cache.</summary>
    public string Name { get; }

    public long Size { get; }

    /// <summary>CRC-32 text (see <see cref="FileChecksums.Crc32Text(ReadOnlySpan{byte})"/>).</summary>
    public string Crc32 { get; }

    /// <summary>SHA-256 as lower-case hexadecimal.</summary>
    public string Sha256 { get; }

    /// <summary>The asset locations the file holds.</summary>
    public IReadOnlyList<string> Assets { get; }
}
