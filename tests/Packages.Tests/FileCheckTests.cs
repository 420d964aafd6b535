using System.Security.Cryptography;

namespace Packages.Tests;

/// <summary>
/// The check of a device file against its manifest entry, read on a second thread while the caller hashes
/// and, for comparison, on the caller alone: the same answers and the same asset bytes either way.
/// </summary>
public sealed class FileCheckTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("filecheck-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Small, larger than what the reading side holds ahead of the hash, and after both; sizes off any chunk boundary.
    private static readonly (string Location, int Size)[] s_assets = [("a", 100_003), ("b", 5_300_001), ("c", 300_007)];

    private static byte[] Content(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private (string Path, ManifestFile Entry, byte[] Bytes) Bundle()
    {
        var bytes = BundleArchive.Write(s_assets.Select((a, i) => (a.Location, Content(a.Size, i))));
        var path = Path.Combine(_folder, "bundle");
        File.WriteAllBytes(path, bytes);
        var entry = new ManifestFile("bundle", bytes.Length, FileChecksums.Crc32Text(bytes), Convert.ToHexStringLower(SHA256.HashData(bytes)), s_assets.Select(a => a.Location).ToArray());
        return (path, entry, bytes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnIntactBundleGivesEachAssetAndAnUnknownLocationNothing(bool pipelined)
    {
        var (path, entry, _) = Bundle();
        for (int i = 0; i < s_assets.Length; i++)
        {
            Assert.Null(FileCheck.ReadAsset(path, entry, s_assets[i].Location, out var content, pipelined));
            Assert.Equal(Content(s_assets[i].Size, i), content);
        }
        Assert.Null(FileCheck.ReadAsset(path, entry, "nowhere", out var none, pipelined));
        Assert.Null(none);
        Assert.Null(FileCheck.Problem(path, entry, pipelined));
    }

    [Theory]
    [InlineData(true, 0)]            // the bundle's header
    [InlineData(false, 0)]
    [InlineData(true, 2_000_000)]    // inside the large asset
    [InlineData(false, 2_000_000)]
    [InlineData(true, 5_500_000)]    // after every asset read, in the last asset
    [InlineData(true, -1)]           // the last byte
    [InlineData(false, -1)]
    public void AnAlteredByteAnywhereFailsTheCheckAndGivesNoAsset(bool pipelined, long offset)
    {
        var (path, entry, bytes) = Bundle();
        bytes[offset < 0 ? bytes.Length + offset : offset] ^= 0x20;
        File.WriteAllBytes(path, bytes);
        foreach (var (location, _) in s_assets)
        {
            // A damaged header reads as no bundle at all: the file's problem is reported, not that.
            Assert.Contains("CRC-32", FileCheck.ReadAsset(path, entry, location, out var content, pipelined));
            Assert.Null(content);
        }
        Assert.Contains("CRC-32", FileCheck.Problem(path, entry, pipelined));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachListedValueIsCheckedAndALengthChangeIsReportedBeforeAnyRead(bool pipelined)
    {
        var (path, entry, bytes) = Bundle();
        var otherSha = new ManifestFile(entry.Name, entry.Size, entry.Crc32, new string('0', 64), entry.Assets);
        Assert.Equal("its SHA-256 is not the listed one", FileCheck.ReadAsset(path, otherSha, "b", out var content, pipelined));
        Assert.Null(content);
        var otherCrc = new ManifestFile(entry.Name, entry.Size, "00000000", entry.Sha256, entry.Assets);
        Assert.StartsWith("its CRC-32", FileCheck.Problem(path, otherCrc, pipelined));

        File.WriteAllBytes(path, bytes[..^1]);
        Assert.Equal($"it is {bytes.Length - 1} bytes long, the manifest lists {bytes.Length}", FileCheck.Problem(path, entry, pipelined));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnreadableIndexInAFileTheManifestVouchesForIsAFaultOfTheBuild(bool pipelined)
    {
        var bytes = Content(600_000, 7);
        var path = Path.Combine(_folder, "junk");
        File.WriteAllBytes(path, bytes);
        var entry = new ManifestFile("junk", bytes.Length, FileChecksums.Crc32Text(bytes), Convert.ToHexStringLower(SHA256.HashData(bytes)), ["a"]);
        Assert.Throws<InvalidDataException>(() => FileCheck.ReadAsset(path, entry, "a", out _, pipelined));
        Assert.Null(FileCheck.Problem(path, entry, pipelined));
    }
}
