/*
 * Checks the formats the package system stores: the manifest payload, the signed envelope around
 * it and the bundle archive. Manifest tests build a PackageManifest, turn it into a payload and
 * read it back, or feed hand-written JSON to the reader to see it refused. Signing tests wrap a
 * payload with Seal or Envelope and open it with a public key. Bad data must raise
 * InvalidDataException with a message that says what is wrong.
 */
using System.Security.Cryptography;
using System.Text;

namespace Packages.Tests;

// Touches no process state: runs beside the engine's tests.
[Collection(nameof(ManifestFormatTests))]
public class ManifestFormatTests
{
    /// <summary>
    /// Has the form of a SHA-256 digest, 64 lower-case hex digits, without being the hash of any
    /// content here.
    /// </summary>
    private static readonly string s_sha = new('a', 64);

    /// <summary>
    /// Makes an entry with fixed size and checksums. Without locations it gets Assets/A.txt, so two
    /// such entries in one manifest clash on that location.
    /// </summary>
    private static ManifestFile File1(string name = "a.bundle", params string[] assets) =>
        new(name, 10, "0000abcd", s_sha, assets.Length == 0 ? ["Assets/A.txt"] : assets);

    [Fact]
    public void PayloadRoundTripsAndIsTheSameEveryTime()
    {
        var manifest = new PackageManifest("Pkg", "v1", [File1("a.bundle", "Assets/A.txt", "Assets/a.txt"), File1("b.bundle", "Assets/B.txt")]);
        var payload = manifest.ToPayload();
        // A second, separately built manifest must give the same bytes, since the signature covers
        // the payload byte for byte.
        Assert.Equal(payload, new PackageManifest("Pkg", "v1", [File1("a.bundle", "Assets/A.txt", "Assets/a.txt"), File1("b.bundle", "Assets/B.txt")]).ToPayload());

        var read = PackageManifest.FromPayload(payload);
        Assert.Equal(("Pkg", "v1", 2), (read.Package, read.Version, read.Files.Count));
        Assert.Equal("a.bundle", read.FindAsset("Assets/a.txt")!.Name);
        // Locations are case-sensitive, which is what lets Assets/A.txt and Assets/a.txt stand
        // side by side in one file.
        Assert.Null(read.FindAsset("assets/a.txt"));
        Assert.Equal(payload, read.ToPayload());
    }

    [Fact]
    public void FilesAreFoundByEveryNameAndLocationWhateverFormTheyAreHeldIn()
    {
        var shaA = Convert.ToHexStringLower(SHA256.HashData("a"u8));
        var shaB = Convert.ToHexStringLower(SHA256.HashData("b"u8));
        // Replacing a with b in the digest keeps it at 64 lower-case hex digits but makes it a
        // different one, so the second name looks usual without matching its file's hash.
        var files = new List<ManifestFile>
        {
            // The usual name (its hash), held as the hash alone; its assets share a folder.
            new(shaA + ".bundle", 1, "0000abcd", shaA, ["Assets/UI/a.json", "Assets/UI/b.json", "Assets/UI/Sub/c.json"]),
            // A name of the usual form that is not the file's own hash, and locations with nothing in common.
            new(shaA.Replace('a', 'b') + ".bundle", 2, "00000001", shaB, ["Top.txt", "Assets/你好/\u0041\".json"]),
            new("plain.bundle", 3, "ffffffff", shaB, []),
        };
        var manifest = new PackageManifest("Pkg", "v1", files);
        var read = PackageManifest.FromPayload(manifest.ToPayload());
        Assert.Equal(manifest.ToPayload(), read.ToPayload());
        // The manifest built in memory and the one read from its payload must answer alike, so
        // both go through the same checks.
        foreach (var m in new[] { manifest, read })
        {
            // Files keep the order in which they were given.
            Assert.Equal([shaA + ".bundle", shaA.Replace('a', 'b') + ".bundle", "plain.bundle"], m.Files.Select(f => f.Name));
            foreach (var f in files)
            {
                var found = m.FindFile(f.Name)!;
                Assert.Equal((f.Name, f.Size, f.Crc32, f.Sha256), (found.Name, found.Size, found.Crc32, found.Sha256));
                Assert.Equal(f.Assets, found.Assets);
                // Looking up by location and by name must lead to the same object, not to equal
                // copies.
                Assert.All(f.Assets, a => Assert.Same(found, m.FindAsset(a)));
            }
            // Two files have this digest as their content hash, but none is named after it.
            // Look-up goes by name, so the answer is null.
            Assert.Null(m.FindFile(shaB + ".bundle"));
            Assert.Null(m.FindFile(shaA.ToUpperInvariant() + ".bundle"));
            // The look-up by digest that the clean-up makes gives what the look-up by name gives.
            foreach (var sha in new[] { shaA, shaB, shaA.Replace('a', 'b') })
            {
                Assert.True(ManifestFile.TryParseUsualName(sha + ".bundle", out var digest));
                // Covers both answers: the digests used in the first two names are listed, and
                // shaB is not.
                Assert.Equal(m.Lists(sha + ".bundle"), m.ListsUsualName(digest));
            }
            // Locations in one file share a folder prefix. A bare prefix or a cut-off name must
            // not match.
            Assert.Null(m.FindAsset("Assets/UI/"));
            Assert.Null(m.FindAsset("Assets/UI/a.jso"));
            // A lone surrogate has no valid UTF-8 form; the look-up must answer null and not
            // throw.
            Assert.Null(m.FindAsset("\ud800"));
            // The largest 32-bit value shows that the checksum is read as unsigned.
            Assert.Equal(0xffffffffu, m.FindFile("plain.bundle")!.Crc32Value);
            Assert.Equal(SHA256.HashData("a"u8), m.Files[0].Sha256Bytes.ToArray());
        }

        // Escaped texts mean what they spell.
        var escaped = Encoding.UTF8.GetBytes(
            $$$"""{"format":1,"package":"Pkg","version":"v1","files":[{"name":"\u0070lain.bundle","size":1,"crc32":"\u0030000abcd","sha256":"{{{s_sha}}}","assets":["Assets/\u00e9.txt"],"extra":{"x":[1]}}]}""");
        var e = PackageManifest.FromPayload(escaped);
        Assert.Equal(0xabcdu, e.FindFile("plain.bundle")!.Crc32Value);
        Assert.NotNull(e.FindAsset("Assets/é.txt"));
    }

    /// <summary>
    /// Holds separators and roots of both Windows and Unix, so a name is refused on every platform
    /// and not just where it would work. Even "a..b" is refused, though it would stay inside the
    /// folder.
    /// </summary>
    public static TheoryData<string> EscapingNames => new()
    {
        "../a.bundle", "..", "/etc/passwd", "sub/a.bundle", "..\\a.bundle", "C:\\a.bundle", "\\\\server\\a", "a\0.bundle", "", "a..b",
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void ANameThatIsNoPlainFileNameFailsTheManifest(string name)
    {
        // Serialising the name escapes backslashes and the null character, so the JSON is valid
        // and the failure comes from the name rule, not from the parser.
        var payload = Encoding.UTF8.GetBytes(
            $$"""{"format":1,"package":"Pkg","version":"v1","files":[{"name":{{System.Text.Json.JsonSerializer.Serialize(name)}},"size":1,"crc32":"0000abcd","sha256":"{{s_sha}}","assets":["Assets/A.txt"]}]}""");
        var e = Assert.Throws<InvalidDataException>(() => PackageManifest.FromPayload(payload));
        Assert.Contains("refused", e.Message);
    }

    [Fact]
    public void InsideRefusesWhatWouldLeaveTheFolder()
    {
        // The test does not create this folder; the check works on the path text.
        var folder = Path.Combine(Path.GetTempPath(), "inside-test");
        Assert.Equal(Path.Combine(folder, "x.bundle"), PackageFileNames.Inside(folder, "x.bundle"));
        Assert.Throws<InvalidDataException>(() => PackageFileNames.Inside(folder, "../x.bundle"));
        Assert.Throws<InvalidDataException>(() => PackageFileNames.Inside(folder, "/tmp/x.bundle"));
    }

    [Theory]
    [InlineData("""{"format":2,"package":"Pkg","version":"v1","files":[]}""", "format 2")]
    [InlineData("""{"format":1,"package":"Pkg","version":"v1","files":[{"name":"a","size":-1,"crc32":"0000abcd","sha256":"x","assets":[]}]}""", "negative size")]
    [InlineData("""{"format":1,"package":"Pkg","version":"v1","files":[{"name":"a","size":1,"crc32":"ABCD","sha256":"x","assets":[]}]}""", "CRC-32")]
    [InlineData("""{"format":1,"package":"Pkg","version":"v1","files":[{"name":null,"size":1,"crc32":"0000abcd","sha256":"x","assets":[]}]}""", "file name \"\" is refused: it is empty")]
    [InlineData("""{"format":1,"package":"Pkg","version":"v1","files":[{"name":"a\u002fb","size":1,"crc32":"0000abcd","sha256":"x","assets":[]}]}""", "file name \"a/b\" is refused")]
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
        // The same name with different locations hits the rule on names; different names that
        // share the default location hit the rule on locations. Both are enforced in the
        // constructor, so they hold for builds as well as for reading.
        Assert.Contains("twice", Assert.Throws<InvalidDataException>(() => new PackageManifest("P", "v", [File1("a"), File1("a", "Assets/B")])).Message);
        Assert.Contains("two files", Assert.Throws<InvalidDataException>(() => new PackageManifest("P", "v", [File1("a"), File1("b")])).Message);
    }

    [Fact]
    public void OnlyAManifestSignedWithTheTrustedKeyOpens()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Takes just the public half through PEM, which is all a reader needs to verify.
        using var trusted = SignedManifest.PublicKeyFromPem(key.ExportSubjectPublicKeyInfoPem());
        var payload = new PackageManifest("Pkg", "v1", [File1()]).ToPayload();

        var envelope = SignedManifest.Seal(payload, key);
        Assert.Equal(payload, SignedManifest.Open(envelope, trusted));

        Assert.Contains("not signed", Assert.Throws<InvalidDataException>(() => SignedManifest.Open(payload, trusted)).Message);
        Assert.Contains("altered", Assert.Throws<InvalidDataException>(() => SignedManifest.Open(SignedManifest.Seal(payload, other), trusted)).Message);

        var tampered = (byte[])payload.Clone();
        // Flips one bit near the end. The clone keeps the original payload unchanged.
        tampered[^3] ^= 1;
        // Takes the genuine signature out of the envelope so it can be put on the tampered
        // payload.
        Assert.True(SignedManifest.TryRead(envelope, out _, out var signature));
        Assert.Contains("altered", Assert.Throws<InvalidDataException>(() => SignedManifest.Open(SignedManifest.Envelope(tampered, signature), trusted)).Message);
    }

    [Fact]
    public void ResealingTheSamePayloadKeepsTheStoredEnvelope()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var payload = new PackageManifest("Pkg", "v1", [File1()]).ToPayload();
        var first = SignedManifest.Seal(payload, key);
        // ECDSA signatures contain a random part, so sealing again would give different bytes for
        // the same payload. Keeping the stored envelope lets a repeated build produce identical
        // files.
        Assert.Same(first, SignedManifest.SealOrKeep(payload, key, first));
        var changed = new PackageManifest("Pkg", "v2", [File1()]).ToPayload();
        // A changed payload needs a new signature, so the old envelope must not be returned.
        Assert.NotSame(first, SignedManifest.SealOrKeep(changed, key, first));
    }

    [Fact]
    public void BundlesGiveBackEachAssetAndRefuseADamagedIndex()
    {
        var dir = Directory.CreateTempSubdirectory("bundle-test-").FullName;
        try
        {
            var bytes = BundleArchive.Write([("Assets/b.txt", "bee"u8.ToArray()), ("Assets/a.txt", "ay"u8.ToArray()), ("Assets/e.txt", [])]);
            // The order of the input has no effect on the bytes, so a bundle named by its hash
            // keeps its name however the files were listed.
            Assert.Equal(bytes, BundleArchive.Write([("Assets/a.txt", "ay"u8.ToArray()), ("Assets/e.txt", []), ("Assets/b.txt", "bee"u8.ToArray())]));
            var path = Path.Combine(dir, "x.bundle");
            File.WriteAllBytes(path, bytes);
            Assert.Equal("bee"u8.ToArray(), BundleArchive.ReadAsset(path, "Assets/b.txt"));
            // An empty asset gives an empty array, while null means that the bundle has no such
            // location.
            Assert.Empty(BundleArchive.ReadAsset(path, "Assets/e.txt")!);
            Assert.Null(BundleArchive.ReadAsset(path, "Assets/A.txt"));

            // Cuts the last two bytes off. A truncated bundle must raise an error and not give
            // back part of its content.
            File.WriteAllBytes(path, bytes[..^2]);
            Assert.Throws<InvalidDataException>(() => BundleArchive.ReadAsset(path, "Assets/b.txt"));
            File.WriteAllBytes(path, "nope"u8.ToArray());
            Assert.Throws<InvalidDataException>(() => BundleArchive.ReadAsset(path, "Assets/b.txt"));
            // A location given twice is the caller's mistake, hence ArgumentException and not
            // InvalidDataException.
            Assert.Throws<ArgumentException>(() => BundleArchive.Write([("A", []), ("A", [])]));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
