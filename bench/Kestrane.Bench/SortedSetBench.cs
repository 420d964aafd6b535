/*
 * Compares a native sorted set with the base library's on the same 2048 distinct ints, in three
 * categories with the managed set as baseline. Contains and Walk only read, while RemoveAdd
 * empties a set and fills it again, so both sets hold every item whenever a benchmark starts.
 * Setup builds the shared item array and both sets, and Cleanup releases the native one, which the
 * garbage collector does not own.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeSet = Kestrane.UnsafeType.SortedSet<int>;

namespace Kestrane.Bench;

/// <summary>
/// The native red-black set against the base library's: lookups that all hit, an in-order walk, and an
/// insert-then-remove round of every item, which leaves the set as it was.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class SortedSetBench
{
    private const int Batch = 2048;

    private readonly int[] _items = new int[Batch];
    private readonly System.Collections.Generic.SortedSet<int> _managed = [];
    private NativeSet* _native;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        // Rejects repeated draws. A duplicate would leave the sets smaller than Batch, so the
        // per-operation time of a walk would be divided by too many items, and a second Remove of
        // the same value would miss.
        var seen = new System.Collections.Generic.HashSet<int>();
        for (int i = 0; i < Batch; i++)
        {
            int item;
            do
            {
                item = random.Next();
            }
            while (!seen.Add(item));
            _items[i] = item;
        }

        _native = NativeSet.Create();
        // Items go in as drawn, not in ascending order, so the trees are built from random
        // insertions.
        foreach (int item in _items)
        {
            _managed.Add(item);
            _native->Add(item);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Dispose needs the struct intact, so it precedes the Free of the struct's own block.
        _native->Dispose();
        NativeMemoryHelper.Free(_native);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeSet));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Contains")]
    public int ManagedContains()
    {
        int hits = 0;
        foreach (int item in _items)
        {
            // Every item is present, so the count comes to 2048; returning it keeps the calls from
            // being dropped.
            hits += _managed.Contains(item) ? 1 : 0;
        }

        return hits;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Contains")]
    public int NativeContains()
    {
        int hits = 0;
        NativeSet* set = _native;
        foreach (int item in _items)
        {
            hits += set->Contains(item) ? 1 : 0;
        }

        return hits;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Walk")]
    public long ManagedWalk()
    {
        long sum = 0;
        foreach (int item in _managed)
        {
            sum += item;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Walk")]
    public long NativeWalk()
    {
        long sum = 0;
        // Dereferences the pointer so that foreach binds to the native set's own enumerator.
        foreach (int item in *_native)
        {
            sum += item;
        }

        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("RemoveAdd")]
    public int ManagedRemoveAdd()
    {
        var set = _managed;
        // Removes in drawn order until the set is empty, then adds in the same order. One reported
        // operation is therefore one Remove plus one Add, averaged over all sizes from 2048 down
        // to 0 and back.
        foreach (int item in _items)
        {
            set.Remove(item);
        }

        foreach (int item in _items)
        {
            set.Add(item);
        }

        return set.Count;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("RemoveAdd")]
    public int NativeRemoveAdd()
    {
        NativeSet* set = _native;
        foreach (int item in _items)
        {
            set->Remove(item);
        }

        foreach (int item in _items)
        {
            set->Add(item);
        }

        // Back to 2048, which the Contains and Walk benchmarks rely on.
        return set->Count;
    }
}
