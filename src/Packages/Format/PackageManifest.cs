using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Packages;

/// <summary>
/// The list of a package version's files: name, size, CRC-32 text, SHA-256 and the asset locations each holds.
/// Its stored form (the payload that gets signed) is compact JSON written field by field, so the same
/// manifest always gives the same bytes. Reading checks everything a server could get wrong or forge, in one
/// streaming pass; the files are held compactly (see <see cref="ManifestFile"/>) and found through two
/// open-addressing tables of indices, by name and by asset location.
/// </summary>
public sealed class PackageManifest
{
    public const int FormatVersion = 1;

    // Bounds on what a manifest may hold: room for a package of a million files with a few assets each, and
    // still a limit on what a faulty or hostile server can make the app allocate.
    public const int MaxFiles = 1 << 21;
    public const int MaxAssets = 1 << 23;
    public const int MaxPayloadBytes = 512 * 1024 * 1024;

    private const int MaxLocationBytes = 4096;

    private readonly ManifestFile[] _files;
    // Slots hold an index and the hash it was filed under, so a probe passes another entry without reading it.
    private readonly long[] _byName;
    private readonly LocationSlot[] _byLocation;

    public PackageManifest(string package, string version, IReadOnlyList<ManifestFile> files)
        : this(package, version, files.ToArray(), read: null)
    {
    }

    /// <param name="read">
    /// From the reader, which checked each file's fields already: each file's <see cref="ManifestFile.NameHash"/>
    /// and each asset's <see cref="LocationHash"/>, file by file, taken while their bytes were at hand.
    /// </param>
    private PackageManifest(string package, string version, ManifestFile[] files, (List<int> Names, List<LocationSlot> Locations)? read)
    {
        PackageFileNames.Check(package, "package name");
        PackageFileNames.Check(version, "package version");
        if (files.Length > MaxFiles) throw new InvalidDataException("The manifest lists more files than any manifest may.");
        Package = package;
        Version = version;
        _files = files;
        Files = Array.AsReadOnly(files);

        long assets = read?.Locations.Count ?? 0;
        if (read is null)
        {
            foreach (var f in files)
            {
                // A usual name (its SHA-256 text and ".bundle") is a plain file name by its form.
                if (!f.HasUsualName) PackageFileNames.Check(f.Name, "file name");
                if (f.Size < 0) throw new InvalidDataException($"The manifest lists a negative size for {f.Name}.");
                assets += f.AssetCount;
            }
        }
        if (assets > MaxAssets) throw new InvalidDataException("The manifest lists more assets than any manifest may.");

        _byName = new long[TableSize(files.Length)];
        for (int i = 0; i < files.Length; i++)
        {
            int mask = _byName.Length - 1;
            int hash = read?.Names[i] ?? files[i].NameHash();
            for (int slot = hash & mask; ; slot = (slot + 1) & mask)
            {
                long taken = _byName[slot];
                if (taken == 0)
                {
                    _byName[slot] = NameSlot(hash, i);
                    break;
                }
                if ((int)(taken >> 32) == hash && SameName(files[(int)taken - 1], files[i]))
                    throw new InvalidDataException($"The manifest lists the file {files[i].Name} twice.");
            }
        }

        _byLocation = new LocationSlot[TableSize((int)assets)];
        if (read is { } given)
        {
            // The reader refused empty locations and hashed each one already: only the table is touched here.
            foreach (var entry in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(given.Locations)) AddLocation(entry);
        }
        else
        {
            var scratch = new byte[MaxLocationBytes];
            for (int i = 0; i < files.Length; i++)
            {
                for (int a = 0; a < files[i].AssetCount; a++)
                {
                    var location = Location(files[i], a, ref scratch);
                    if (location.IsEmpty) throw new InvalidDataException($"The manifest lists an empty asset location in {files[i].Name}.");
                    AddLocation(new LocationSlot(i + 1, a, LocationHash(location)));
                }
            }
        }
    }

    public string Package { get; }

    public string Version { get; }

    public IReadOnlyList<ManifestFile> Files { get; }

    public ManifestFile? FindFile(string name)
    {
        int mask = _byName.Length - 1;
        int hash = ManifestFile.HashOfName(name);
        for (int slot = hash & mask; ; slot = (slot + 1) & mask)
        {
            long taken = _byName[slot];
            if (taken == 0) return null;
            if ((int)(taken >> 32) == hash && _files[(int)taken - 1].HasName(name)) return _files[(int)taken - 1];
        }
    }

    /// <summary>The file that holds the asset at <paramref name="location"/> (ordinal, case-sensitive).</summary>
    public ManifestFile? FindAsset(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        int most = Encoding.UTF8.GetMaxByteCount(location.Length);
        byte[]? rented = most > 1024 ? ArrayPool<byte>.Shared.Rent(most) : null;
        try
        {
            Span<byte> utf8 = rented ?? stackalloc byte[1024];
            // A text that is no valid UTF-16 names no location of a manifest, which is valid UTF-8.
            if (System.Text.Unicode.Utf8.FromUtf16(location, utf8, out _, out int written, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done) return null;
            var bytes = utf8[..written];
            int mask = _byLocation.Length - 1;
            int hash = LocationHash(bytes);
            for (int slot = hash & mask; ; slot = (slot + 1) & mask)
            {
                var taken = _byLocation[slot];
                if (taken.File == 0) return null;
                if (taken.Hash == hash && LocationIs(_files[taken.File - 1], taken.Asset, bytes)) return _files[taken.File - 1];
            }
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public bool Lists(string fileName) => FindFile(fileName) is not null;

    /// <summary>Whether a file of the usual name for <paramref name="sha"/> is listed; the same answer as <see cref="Lists"/> of that name, without making the text.</summary>
    internal bool ListsUsualName(in Sha256Digest sha)
    {
        int mask = _byName.Length - 1;
        int hash = ManifestFile.HashOfDigest(sha);
        for (int slot = hash & mask; ; slot = (slot + 1) & mask)
        {
            long taken = _byName[slot];
            if (taken == 0) return false;
            if ((int)(taken >> 32) == hash && _files[(int)taken - 1].HasUsualNameOf(sha)) return true;
        }
    }

    public byte[] ToPayload()
    {
        // Close to the payload's length, so a large manifest's buffer is not grown by doubling.
        long estimate = 256;
        foreach (var f in _files)
        {
            estimate += 160 + (f.UnusualName?.Length * 3 ?? ManifestFile.UsualNameLength);
            for (int a = 0; a < f.AssetCount; a++)
            {
                var (folder, leaf) = f.AssetBytes(a);
                estimate += 3 + (folder.Length + leaf.Length) * 6 / 5;
            }
        }
        var buffer = new ArrayBufferWriter<byte>((int)Math.Min(estimate, Array.MaxLength));
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            Span<char> crc = stackalloc char[8];
            Span<char> sha = stackalloc char[64];
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("package", Package);
            w.WriteString("version", Version);
            w.WriteStartArray("files");
            foreach (var f in _files)
            {
                w.WriteStartObject();
                w.WriteString("name", f.Name);
                w.WriteNumber("size", f.Size);
                f.Crc32Value.TryFormat(crc, out _, "x8", System.Globalization.CultureInfo.InvariantCulture);
                w.WriteString("crc32", crc);
                Convert.TryToHexStringLower(f.Sha256Bytes, sha, out _);
                w.WriteString("sha256", sha);
                w.WriteStartArray("assets");
                for (int a = 0; a < f.AssetCount; a++) w.WriteStringValue(f.AssetAt(a));
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads a payload; any fault in it fails with an <see cref="InvalidDataException"/> that says what.</summary>
    public static PackageManifest FromPayload(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayloadBytes) throw new InvalidDataException("The manifest is larger than any manifest may be.");
        try
        {
            return Parse(payload);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("The manifest is malformed: " + e.Message, e);
        }
    }

    public override string ToString() => $"{Package} {Version} ({Files.Count} files)";

    private static PackageManifest Parse(ReadOnlySpan<byte> payload)
    {
        var reader = new Utf8JsonReader(payload, new JsonReaderOptions { MaxDepth = 8 });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new InvalidDataException("The manifest is not a JSON object.");
        int? format = null;
        string? package = null, version = null;
        ManifestFile[]? files = null;
        (List<int>, List<LocationSlot>)? hashes = null;
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("format"u8))
            {
                Next(ref reader);
                format = reader.GetInt32();
                if (format != FormatVersion) throw new InvalidDataException($"The manifest has format {format}; this app reads format {FormatVersion}.");
            }
            else if (reader.ValueTextEquals("package"u8)) package = ReadString(ref reader);
            else if (reader.ValueTextEquals("version"u8)) version = ReadString(ref reader);
            else if (reader.ValueTextEquals("files"u8)) (files, hashes) = ReadFiles(ref reader, payload.Length);
            else
            {
                Next(ref reader);
                reader.Skip();
            }
        }
        if (format is null) throw Missing("format");
        if (files is null) throw Missing("files");
        return new PackageManifest(package ?? throw Missing("package"), version ?? throw Missing("version"), files, hashes);
    }

    private static (ManifestFile[] Files, (List<int> Names, List<LocationSlot> Locations) Hashes) ReadFiles(ref Utf8JsonReader reader, int payloadLength)
    {
        if (Next(ref reader) != JsonTokenType.StartArray) throw new InvalidDataException("The manifest is malformed: its files are no array.");
        // A file's entry takes at least this many bytes, so the payload's length bounds what may be reserved.
        var files = new List<ManifestFile>(Math.Min(payloadLength / 150, MaxFiles));
        var store = new LocationStore(Math.Min(payloadLength / 4, 1 << 24), files.Capacity * 2);
        var locations = new byte[MaxLocationBytes * 4];
        var ends = new List<int>();
        // Each location is hashed here, where its bytes lie together and were just read.
        var hashes = new List<LocationSlot>(files.Capacity);
        var nameHashes = new List<int>(files.Capacity);
        Span<byte> crcBytes = stackalloc byte[4];
        while (Next(ref reader) == JsonTokenType.StartObject)
        {
            if (files.Count == MaxFiles) throw new InvalidDataException("The manifest lists more files than any manifest may.");
            // The name as it stands in the payload, or unescaped; a null name is the empty one.
            ReadOnlySpan<byte> utf8Name = default;
            bool hasName = false;
            long? size = null;
            uint? crc = null;
            Sha256Digest sha = default;
            bool hasSha = false, hasAssets = false, crcValid = false, shaValid = false;
            ends.Clear();
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("name"u8))
                {
                    Next(ref reader);
                    utf8Name = Text(ref reader);
                    hasName = true;
                }
                else if (reader.ValueTextEquals("size"u8))
                {
                    Next(ref reader);
                    size = reader.GetInt64();
                }
                else if (reader.ValueTextEquals("crc32"u8))
                {
                    Next(ref reader);
                    crcValid = ManifestFile.TryParseLowerHex(Text(ref reader), crcBytes);
                    crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(crcBytes);
                }
                else if (reader.ValueTextEquals("sha256"u8))
                {
                    Next(ref reader);
                    shaValid = ManifestFile.TryParseLowerHex(Text(ref reader), sha);
                    hasSha = true;
                }
                else if (reader.ValueTextEquals("assets"u8))
                {
                    if (Next(ref reader) != JsonTokenType.StartArray) throw new InvalidDataException("The manifest is malformed: a file's assets are no array.");
                    ends.Clear();
                    int used = 0;
                    while (Next(ref reader) != JsonTokenType.EndArray)
                    {
                        if (reader.TokenType != JsonTokenType.String)
                        {
                            if (reader.TokenType != JsonTokenType.Null) throw new InvalidOperationException("An asset location is no string.");
                            ends.Add(used);
                            continue;
                        }
                        // The raw text is at least as long as the unescaped one.
                        int n = reader.ValueSpan.Length;
                        if (used + n > locations.Length) Array.Resize(ref locations, Math.Max(locations.Length * 2, used + n));
                        used += reader.CopyString(locations.AsSpan(used));
                        ends.Add(used);
                    }
                    hasAssets = true;
                }
                else
                {
                    Next(ref reader);
                    reader.Skip();
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new InvalidDataException("The manifest is malformed: a file entry is no object.");
            if (!hasName) throw Missing("name");
            if (size is null) throw Missing("size");
            if (crc is null) throw Missing("crc32");
            if (!hasSha) throw Missing("sha256");
            if (!hasAssets) throw Missing("assets");

            string? unusual = shaValid && ManifestFile.TryParseUsualName(utf8Name, out var named) && Sha256Digest.Same(named, sha) ? null : Encoding.UTF8.GetString(utf8Name);
            // In the order the checks of a file built from its fields run, so a file with several faults names the same one.
            if (unusual is not null) PackageFileNames.Check(unusual, "file name");
            if (size < 0 || !crcValid || !shaValid)
            {
                var shown = unusual ?? Encoding.UTF8.GetString(utf8Name);
                if (size < 0) throw new InvalidDataException($"The manifest lists a negative size for {shown}.");
                if (!crcValid) throw new InvalidDataException($"The manifest lists no valid CRC-32 for {shown}.");
                throw new InvalidDataException($"The manifest lists no valid SHA-256 for {shown}.");
            }

            int count = ends.Count;
            int folder = FolderLength(locations, ends);
            int first = store.Append(count == 0 ? [] : locations.AsSpan(0, folder));
            for (int i = 0; i < count; i++)
            {
                int from = i == 0 ? 0 : ends[i - 1];
                if (ends[i] == from) throw new InvalidDataException($"The manifest lists an empty asset location in {unusual ?? Encoding.UTF8.GetString(utf8Name)}.");
                hashes.Add(new LocationSlot(files.Count + 1, i, LocationHash(locations.AsSpan(from, ends[i] - from))));
                store.Append(locations.AsSpan(from + folder, ends[i] - from - folder));
            }
            var file = new ManifestFile(unusual, size.Value, crc.Value, sha, store, first, count);
            files.Add(file);
            nameHashes.Add(file.NameHash());
        }
        if (reader.TokenType != JsonTokenType.EndArray) throw new InvalidDataException("The manifest is malformed: a file entry is no object.");
        store.Trim();
        return (files.ToArray(), (nameHashes, hashes));
    }

    /// <summary>The folder part that all of one file's locations (ending at <paramref name="ends"/>) share.</summary>
    private static int FolderLength(byte[] locations, List<int> ends)
    {
        if (ends.Count == 0) return 0;
        var first = locations.AsSpan(0, ends[0]);
        int common = first.Length;
        for (int i = 1; i < ends.Count && common > 0; i++)
        {
            var other = locations.AsSpan(ends[i - 1], ends[i] - ends[i - 1]);
            common = first[..common].CommonPrefixLength(other[..Math.Min(common, other.Length)]);
        }
        return first[..common].LastIndexOf((byte)'/') + 1;
    }

    /// <summary>A string value's UTF-8 bytes, unescaped; null gives the empty text.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static ReadOnlySpan<byte> Text(scoped ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return [];
        if (reader.TokenType != JsonTokenType.String) throw new InvalidOperationException($"Expected a string, found {reader.TokenType}.");
        return reader.ValueIsEscaped ? Encoding.UTF8.GetBytes(reader.GetString()!) : reader.ValueSpan;
    }

    private static string ReadString(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        return reader.GetString() ?? "";
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) EndsEarly();
        return reader.TokenType;
    }

    private static void EndsEarly() => throw new InvalidDataException("The manifest is malformed: it ends early.");

    private static InvalidDataException Missing(string field) =>
        new($"The manifest is malformed: the field \"{field}\" is missing.");

    private static int TableSize(int count) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(4, count * 2));

    private void AddLocation(LocationSlot entry)
    {
        int mask = _byLocation.Length - 1;
        for (int slot = entry.Hash & mask; ; slot = (slot + 1) & mask)
        {
            ref var taken = ref _byLocation[slot];
            if (taken.File == 0)
            {
                taken = entry;
                return;
            }
            if (taken.Hash != entry.Hash) continue;
            var scratch = new byte[MaxLocationBytes];
            var location = Location(_files[entry.File - 1], entry.Asset, ref scratch);
            if (LocationIs(_files[taken.File - 1], taken.Asset, location))
                throw new InvalidDataException($"The manifest lists the asset {Encoding.UTF8.GetString(location)} in two files.");
        }
    }

    private static long NameSlot(int hash, int file) => ((long)hash << 32) | (uint)(file + 1);

    /// <summary>An asset's slot: its file's index + 1 (0 when the slot is free), its place in the file, its location's hash.</summary>
    private readonly record struct LocationSlot(int File, int Asset, int Hash);

    private static bool SameName(ManifestFile a, ManifestFile b) =>
        a.HasUsualName && b.HasUsualName ? a.Sha256Bytes.SequenceEqual(b.Sha256Bytes) : a.HasName(b.Name);

    /// <summary>
    /// The process-seeded hash that strings use, over the location's bytes taken two at a time: locations come
    /// from a server, so their hashes must not be foreseeable.
    /// </summary>
    private static int LocationHash(ReadOnlySpan<byte> location)
    {
        int pairs = location.Length >> 1;
        int hash = string.GetHashCode(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, char>(location[..(pairs * 2)]));
        return (location.Length & 1) == 0 ? hash : HashCode.Combine(hash, location[^1]);
    }

    private static bool LocationIs(ManifestFile file, int asset, ReadOnlySpan<byte> location)
    {
        var (folder, leaf) = file.AssetBytes(asset);
        return location.Length == folder.Length + leaf.Length && location.StartsWith(folder.Span) && location[folder.Length..].SequenceEqual(leaf.Span);
    }

    private static ReadOnlySpan<byte> Location(ManifestFile file, int asset, ref byte[] scratch)
    {
        var (folder, leaf) = file.AssetBytes(asset);
        int n = folder.Length + leaf.Length;
        if (n > scratch.Length) scratch = new byte[n];
        folder.Span.CopyTo(scratch);
        leaf.Span.CopyTo(scratch.AsSpan(folder.Length));
        return scratch.AsSpan(0, n);
    }
}
