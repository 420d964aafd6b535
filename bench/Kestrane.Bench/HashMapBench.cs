/*
 * Times lookups and inserts of 4096 int keys in a native hash map and in the base library's
 * dictionary, with the dictionary as the baseline of each category. Setup fills both from one key
 * array, storing each key as its own value. The lookups only read, and the inserts clear a map and
 * refill it with the same keys, so every method finds both maps full whatever ran before it. The
 * native map is held through a raw pointer, so Cleanup has to release it by hand.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeMap = Kestrane.UnsafeType.UnOrderMap<int, int>;

namespace Kestrane.Bench;

/// <summary>
/// The native hash map against the base library's dictionary: a batch of lookups that all hit, and a
/// batch of inserts into a map cleared first (its tables already grown, so growth is not timed).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class HashMapBench
{
    private const int Batch = 4096;

    private readonly int[] _keys = new int[Batch];
    private readonly System.Collections.Generic.Dictionary<int, int> _managed = new(Batch);
    private NativeMap* _native;

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed gives the same keys in every run, which keeps results comparable between
        // runs.
        var random = new Random(42);
        for (int i = 0; i < Batch; i++)
        {
            _keys[i] = random.Next();
        }

        _native = NativeMap.Create(Batch);
        foreach (int key in _keys)
        {
            // The indexer overwrites where Add would throw, so a key drawn twice does no harm
            // here.
            _managed[key] = key;
            (*_native)[key] = key;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Dispose works through the pointer, so it must come before the block that holds the map
        // struct is freed; the last call takes that block's size off the reported native memory.
        _native->Dispose();
        NativeMemoryHelper.Free(_native);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeMap));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Lookup")]
    public long ManagedLookup()
    {
        // A long, because 4096 values just under 2^31 can add up to nearly 2^43. Returning the sum
        // keeps the loop from being optimised away.
        long sum = 0;
        var map = _managed;
        foreach (int key in _keys)
        {
            map.TryGetValue(key, out int value);
            sum += value;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Lookup")]
    public long NativeLookup()
    {
        long sum = 0;
        NativeMap* map = _native;
        foreach (int key in _keys)
        {
            map->TryGetValue(key, out int value);
            sum += value;
        }

        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Insert")]
    public int ManagedInsert()
    {
        var map = _managed;
        // Clear keeps the dictionary's arrays, so the refill needs no resizing.
        map.Clear();
        foreach (int key in _keys)
        {
            map[key] = key;
        }

        return map.Count;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Insert")]
    public int NativeInsert()
    {
        NativeMap* map = _native;
        map->Clear();
        foreach (int key in _keys)
        {
            (*map)[key] = key;
        }

        return map->Count;
    }
}
