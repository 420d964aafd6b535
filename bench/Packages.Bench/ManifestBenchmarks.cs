using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Packages.Bench;

/// <summary>
/// Reading a manifest payload of many files (each a bundle named by its hash holding one asset, as PackTool
/// builds them) against the yardstick: one streaming <see cref="Utf8JsonReader"/> pass that builds the same
/// file objects in the same compact form, without any of the checks and without the tables by name and by
/// location. The ratio is what checking and indexing cost on top of reading.
/// </summary>
[MemoryDiagnoser]
public class ManifestBenchmarks
{
    private byte[] _payload = null!;

    [Params(100_000)]
    public int Files { get; set; }

    [GlobalSetup]
    public void Setup() => _payload = Payload(Files);

    [Benchmark(Baseline = true, Description = "streaming Utf8JsonReader, same objects")]
    public ManifestFile[] Yardstick() => ReadPlain(_payload);

    [Benchmark(Description = "PackageManifest.FromPayload")]
    public PackageManifest Parse() => PackageManifest.FromPayload(_payload);

    /// <summary>A payload of <paramref name="count"/> files as PackTool writes it.</summary>
    public static byte[] Payload(int count)
    {
        var random = new Random(5);
        var sha = new byte[32];
        var files = new List<ManifestFile>(count);
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(sha);
            var hex = Convert.ToHexStringLower(sha);
            files.Add(new ManifestFile(hex + ".bundle", random.Next(1, 1 << 20), random.Next().ToString("x8"), hex,
                [$"Assets/Data{i / 100:0000}/Item{i % 100:00}/blob.bytes"]));
        }
        return new PackageManifest("DefaultPackage", "0123456789abcdef", files).ToPayload();
    }

    /// <summary>The plainest streaming read into the same objects: no checks, no tables.</summary>
    public static ManifestFile[] ReadPlain(ReadOnlySpan<byte> payload)
    {
        var reader = new Utf8JsonReader(payload);
        var files = new List<ManifestFile>(payload.Length / 150);
        var store = new LocationStore(payload.Length / 4, files.Capacity * 2);
        Span<byte> crc = stackalloc byte[4];
        var location = new byte[4096];
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("files"u8)) continue;
            reader.Read();
            while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
            {
                string? name = null;
                bool usual = false;
                long size = 0;
                Sha256Digest sha = default;
                int first = 0, assets = 0;
                var nameSpan = ReadOnlySpan<byte>.Empty;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    if (reader.ValueTextEquals("name"u8))
                    {
                        reader.Read();
                        nameSpan = reader.ValueSpan;
                    }
                    else if (reader.ValueTextEquals("size"u8))
                    {
                        reader.Read();
                        size = reader.GetInt64();
                    }
                    else if (reader.ValueTextEquals("crc32"u8))
                    {
                        reader.Read();
                        ManifestFile.TryParseLowerHex(reader.ValueSpan, crc);
                    }
                    else if (reader.ValueTextEquals("sha256"u8))
                    {
                        reader.Read();
                        ManifestFile.TryParseLowerHex(reader.ValueSpan, sha);
                    }
                    else if (reader.ValueTextEquals("assets"u8))
                    {
                        reader.Read();
                        first = store.Append([]);
                        while (reader.Read() && reader.TokenType == JsonTokenType.String)
                        {
                            store.Append(location.AsSpan(0, reader.CopyString(location)));
                            assets++;
                        }
                    }
                }
                usual = ManifestFile.TryParseUsualName(nameSpan, out var named) && Sha256Digest.Same(named, sha);
                if (!usual) name = System.Text.Encoding.UTF8.GetString(nameSpan);
                files.Add(new ManifestFile(name, size, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(crc), sha, store, first, assets));
            }
            break;
        }
        store.Trim();
        return files.ToArray();
    }

    /// <summary>Prints the bytes a read manifest holds per file, for the counts given.</summary>
    public static void ReportHeld(IEnumerable<int> counts)
    {
        foreach (int count in counts)
        {
            var payload = Payload(count);
            long before = Held();
            var manifest = PackageManifest.FromPayload(payload);
            long after = Held();
            Console.WriteLine($"{count} files: payload {payload.Length / 1048576.0:0.0} MiB, manifest holds {(after - before) / (double)count:0} B per file");
            GC.KeepAlive(manifest);
        }
    }

    private static long Held()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

/// <summary>
/// The manifest read and its yardstick alternated in one process, so both meet the same load from the rest of
/// the machine; prints the median time of each and their ratio.
/// </summary>
public static class ManifestInterleaved
{
    public static void Run(int files, int rounds)
    {
        var payload = ManifestBenchmarks.Payload(files);
        var plain = new List<double>();
        var parse = new List<double>();
        // Enough rounds beforehand for both reads to reach their final compiled form.
        for (int round = -40; round < rounds; round++)
        {
            for (int turn = 0; turn < 2; turn++)
            {
                bool isPlain = (round + turn) % 2 == 0;
                // Each run meets a compacted heap, whatever the payload's making or the other run left.
                System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                var clock = System.Diagnostics.Stopwatch.StartNew();
                object result = isPlain ? ManifestBenchmarks.ReadPlain(payload) : PackageManifest.FromPayload(payload);
                double ms = clock.Elapsed.TotalMilliseconds;
                GC.KeepAlive(result);
                if (round >= 0) (isPlain ? plain : parse).Add(ms);
            }
        }
        plain.Sort();
        parse.Sort();
        Console.WriteLine($"{files} files: yardstick median {plain[plain.Count / 2]:0.0} ms ({plain[0]:0.0}-{plain[^1]:0.0}), " +
                          $"FromPayload median {parse[parse.Count / 2]:0.0} ms ({parse[0]:0.0}-{parse[^1]:0.0}), ratio of medians {parse[parse.Count / 2] / plain[plain.Count / 2]:0.00}");
    }
}
