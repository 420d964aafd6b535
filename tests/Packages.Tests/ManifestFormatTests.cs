using System.Security.Cryptography;
using System.Text;

namespace Packages.Tests;

public class ManifestFormatTests
{
    private static readonly string s_sha = new('a', 64);

    private static ManifestFile File1(string name = "a.bundle", params string[] assets) =>
        new(name, 10, "0000abcd", s_sha, assets.Length == 0 ? ["Assets/A.txt"] : assets);

    [Fact]
    public void PayloadRoundTripsAndIsTheSameEveryTime()
    {
        var manifest = new PackageManifest("Pkg", "v1", [File1("a.bundle", "Assets/A.txt", "Assets/a.txt"), File1("b.bundle", "Assets/B.txt")]);
        var payload = manifest.ToPayload();
        Assert.Equal(payload, new PackageManifest("Pkg", "v1", [File1("a.bundle", "Assets/A.txt", "Assets/a.txt"), File1("b.bundle", "Assets/B.txt")]).ToPayload());

        var read = PackageManifest.FromPayload(payload);
        Assert.Equal(("Pkg", "v1", 2), (read.Package, read.Version, read.Files.Count));
        Assert.Equal("a.bundle", read.FindAsset("Assets/a.txt")!.Name);
        Assert.Null(read.FindAsset("assets/a.txt"));
        Assert.Equal(payload, read.ToPayload());
    }

    public static TheoryData<string> EscapingNames => new()
    {
        "../a.bundle", "..", "/etc/passwd", "sub/a.bundle", "..\\a.bundle", "C:\\a.bundle", "\\\\server\\a", "a\0.bundle", "", "a..b",
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void ANameThatIsNoPlainFileNameFailsTheManifest(string name)
    {
        var payload = Encoding.UTF8.GetBytes(
            $$"""{"format":1,"package":"Pkg","version":"v1","files":[{"name":{{System.Text.Json.JsonSerializer.Serialize(name)}},"size":1,"crc32":"0000abcd","sha256":"{{s_sha}}","assets":["Assets/A.txt"]}]}""");
        var e = Assert.Throws<InvalidDataException>(() => PackageManifest.FromPayload(payload));
        Assert.Contains("refused", e.Message);
    }

    [Fact]
    public void InsideRefusesWhatWouldLeaveTheFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "inside-test");
        Assert.Equal(Path.Combine(folder, "x.bundle"), PackageFileNames.Inside(folder, "x.bundle"));
        Assert.Throws<InvalidDataException>(() => PackageFileNames.Inside(folder, "../x.bundle"));
        Assert.Throws<InvalidDataException>(() => PackageFileNames.Inside(folder, "/tmp/x.bundle"));
    }

    [Theory]
    [InlineData("""{"format":2,"package":"Pkg","version":"v1","files":[]}""", "format 2")]
    [InlineData("""{"format":1,"package":"Pkg","version":"v1","files":[{"name":"a","size":-1,"crc32":"0000abcd","sha256":"x","assets":[]}]}""", "negative size")]
    [InlineData("""{"format":1,"package":"Pkg","version":"v1","files":[{"name":"a","size":1,"crc32":"ABCD","sha256":"x","assets":[]}]}""", "CRC-32")]
    [InlineData("""[1,2]""", "not a JSON object")]
    [InlineData("""{"format":1}""", "malformed")]
    public void MalformedPayloadsSayWhat(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => PackageManifest.FromPayload(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void DuplicateFilesAndLocationsAreRefused()
    {
        Assert.Contains("twice", Assert.Throws<InvalidDataException>(() => new PackageManifest("P", "v", [File1("a"), File1("a", "Assets/B")])).Message);
        Assert.Contains("two files", Assert.Throws<InvalidDataException>(() => new PackageManifest("P", "v", [File1("a"), File1("b")])).Message);
    }

    [Fact]
    public void OnlyAManifestSignedWithTheTrustedKeyOpens()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var trusted = SignedManifest.PublicKeyFromPem(key.ExportSubjectPublicKeyInfoPem());
        var payload = new PackageManifest("Pkg", "v1", [File1()]).ToPayload();

        var envelope = SignedManifest.Seal(payload, key);
        Assert.Equal(payload, SignedManifest.Open(envelope, trusted));

        Assert.Contains("not signed", Assert.Throws<InvalidDataException>(() => SignedManifest.Open(payload, trusted)).Message);
        Assert.Contains("altered", Assert.Throws<InvalidDataException>(() => SignedManifest.Open(SignedManifest.Seal(payload, other), trusted)).Message);

        var tampered = (byte[])payload.Clone();
        tampered[^3] ^= 1;
        Assert.True(SignedManifest.TryRead(envelope, out _, out var signature));
        Assert.Contains("altered", Assert.Throws<InvalidDataException>(() => SignedManifest.Open(SignedManifest.Envelope(tampered, signature), trusted)).Message);
    }

    [Fact]
    public void ResealingTheSamePayloadKeepsTheStoredEnvelope()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var payload = new PackageManifest("Pkg", "v1", [File1()]).ToPayload();
        var first = SignedManifest.Seal(payload, key);
        Assert.Same(first, SignedManifest.SealOrKeep(payload, key, first));
        var changed = new PackageManifest("Pkg", "v2", [File1()]).ToPayload();
        Assert.NotSame(first, SignedManifest.SealOrKeep(changed, key, first));
    }

    [Fact]
    public void BundlesGiveBackEachAssetAndRefuseADamagedIndex()
    {
        var dir = Directory.CreateTempSubdirectory("bundle-test-").FullName;
        try
        {
            var bytes = BundleArchive.Write([("Assets/b.txt", "bee"u8.ToArray()), ("Assets/a.txt", "ay"u8.ToArray()), ("Assets/e.txt", [])]);
            Assert.Equal(bytes, BundleArchive.Write([("Assets/a.txt", "ay"u8.ToArray()), ("Assets/e.txt", []), ("Assets/b.txt", "bee"u8.ToArray())]));
            var path = Path.Combine(dir, "x.bundle");
            File.WriteAllBytes(path, bytes);
            Assert.Equal("bee"u8.ToArray(), BundleArchive.ReadAsset(path, "Assets/b.txt"));
            Assert.Empty(BundleArchive.ReadAsset(path, "Assets/e.txt")!);
            Assert.Null(BundleArchive.ReadAsset(path, "Assets/A.txt"));

            File.WriteAllBytes(path, bytes[..^2]);
            Assert.Throws<InvalidDataException>(() => BundleArchive.ReadAsset(path, "Assets/b.txt"));
            File.WriteAllBytes(path, "nope"u8.ToArray());
            Assert.Throws<InvalidDataException>(() => BundleArchive.ReadAsset(path, "Assets/b.txt"));
            Assert.Throws<ArgumentException>(() => BundleArchive.Write([("A", []), ("A", [])]));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
