using System.Text.Json;

namespace Packages;

/// <summary>
/// The list of a package version's files: name, size, CRC-32 text, SHA-256 and the asset locations each holds.
/// Its stored form (the payload that gets signed) is compact JSON written field by field, so the same
/// manifest always gives the same bytes. Reading checks everything a server could get wrong or forge.
/// </summary>
public sealed class PackageManifest
{
    public const int FormatVersion = 1;

    // Longest payload we read; a real manifest is far smaller, a larger one is an attack or a fault.
    public const int MaxPayloadBytes = 32 * 1024 * 1024;

    private readonly Dictionary<string, ManifestFile> _byName;
    private readonly Dictionary<string, ManifestFile> _byLocation;

    public PackageManifest(string package, string version, IReadOnlyList<ManifestFile> files)
    {
        PackageFileNames.Check(package, "package name");
        PackageFileNames.Check(version, "package version");
        Package = package;
        Version = version;
        Files = files;
        _byName = new Dictionary<string, ManifestFile>(files.Count, StringComparer.Ordinal);
        _byLocation = new Dictionary<string, ManifestFile>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            PackageFileNames.Check(f.Name, "file name");
            if (f.Size < 0) throw new InvalidDataException($"The manifest lists a negative size for {f.Name}.");
            if (!FileChecksums.IsCrc32Text(f.Crc32)) throw new InvalidDataException($"The manifest lists no valid CRC-32 for {f.Name}.");
            if (!FileChecksums.IsSha256Text(f.Sha256)) throw new InvalidDataException($"The manifest lists no valid SHA-256 for {f.Name}.");
            if (!_byName.TryAdd(f.Name, f)) throw new InvalidDataException($"The manifest lists the file {f.Name} twice.");
            foreach (var location in f.Assets)
            {
                if (string.IsNullOrEmpty(location)) throw new InvalidDataException($"The manifest lists an empty asset location in {f.Name}.");
                if (!_byLocation.TryAdd(location, f))
                    throw new InvalidDataException($"The manifest lists the asset {location} in two files.");
            }
        }
    }

    public string Package { get; }

    public string Version { get; }

    public IReadOnlyList<ManifestFile> Files { get; }

    public ManifestFile? FindFile(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The file that holds the asset at <paramref name="location"/> (ordinal, case-sensitive).</summary>
    public ManifestFile? FindAsset(string location) => _byLocation.GetValueOrDefault(location);

    public bool Lists(string fileName) => _byName.ContainsKey(fileName);

    public byte[] ToPayload()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("package", Package);
            w.WriteString("version", Version);
            w.WriteStartArray("files");
            foreach (var f in Files)
            {
                w.WriteStartObject();
                w.WriteString("name", f.Name);
                w.WriteNumber("size", f.Size);
                w.WriteString("crc32", f.Crc32);
                w.WriteString("sha256", f.Sha256);
                w.WriteStartArray("assets");
                foreach (var a in f.Assets) w.WriteStringValue(a);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a payload; any fault in it fails with an <see cref="InvalidDataException"/> that says what.</summary>
    public static PackageManifest FromPayload(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayloadBytes) throw new InvalidDataException("The manifest is larger than any manifest may be.");
        try
        {
            var reader = new Utf8JsonReader(payload, new JsonReaderOptions { MaxDepth = 8 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("The manifest is not a JSON object.");
            int format = root.GetProperty("format").GetInt32();
            if (format != FormatVersion) throw new InvalidDataException($"The manifest has format {format}; this app reads format {FormatVersion}.");
            var files = new List<ManifestFile>();
            foreach (var f in root.GetProperty("files").EnumerateArray())
            {
                var assets = new List<string>();
                foreach (var a in f.GetProperty("assets").EnumerateArray()) assets.Add(a.GetString() ?? "");
                files.Add(new ManifestFile(
                    f.GetProperty("name").GetString() ?? "",
                    f.GetProperty("size").GetInt64(),
                    f.GetProperty("crc32").GetString() ?? "",
                    f.GetProperty("sha256").GetString() ?? "",
                    assets));
            }
            return new PackageManifest(root.GetProperty("package").GetString() ?? "", root.GetProperty("version").GetString() ?? "", files);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("The manifest is malformed: " + e.Message, e);
        }
    }

    public override string ToString() => $"{Package} {Version} ({Files.Count} files)";
}
