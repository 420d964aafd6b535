/*
 * Times walks, lookups and push-pop rounds through the managed wrappers over 2048 distinct ints.
 * No method is marked as a baseline, so the results are absolute times rather than ratios. Setup
 * loads the same items into every collection except the stack, which starts empty and is filled
 * and drained inside its own benchmark. The other benchmarks only read, so they can run in any
 * order on the same instances, which Cleanup disposes.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Kestrane.Bench;

/// <summary>
/// The managed wrappers' per-element paths: a foreach over each enumerable wrapper, lookups, indexed reads
/// and stack pushes and pops. These are the calls that pay for the wrappers' lifetime and disposal checks.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WrapperBench
{
    /// <summary>
    /// Divides each measured call into per-element time, so every collection that is walked must
    /// hold exactly this many items.
    /// </summary>
    private const int Batch = 2048;

    private readonly int[] _items = new int[Batch];
    private HashSet<int> _hashSet = null!;
    private List<int> _list = null!;
    private SortedSet<int> _sortedSet = null!;
    private UnOrderMap<int, int> _unOrderMap = null!;
    private Map<int, int> _map = null!;
    private Stack<int> _stack = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        // Written in full because the bare HashSet name in this class means the disposable
        // wrapper. It filters repeated draws, so that the sets and maps end up as long as the
        // list.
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

        _hashSet = new HashSet<int>(Batch);
        _list = new List<int>(Batch);
        _sortedSet = new SortedSet<int>();
        _unOrderMap = new UnOrderMap<int, int>(Batch);
        _map = new Map<int, int>();
        // Only given its capacity here; StackPushPop supplies the items.
        _stack = new Stack<int>(Batch);
        foreach (int item in _items)
        {
            _hashSet.Add(item);
            _list.Add(item);
            _sortedSet.Add(item);
            // Key and value are the same, so the map walks and lookups give the same sum as the
            // walks over the sets and the list.
            _unOrderMap.Add(item, item);
            _map.Add(item, item);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _hashSet.Dispose();
        _list.Dispose();
        _sortedSet.Dispose();
        _unOrderMap.Dispose();
        _map.Dispose();
        _stack.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Walk")]
    public long HashSetWalk()
    {
        // A long, since 2048 ints just under 2^31 can sum to nearly 2^42.
        long sum = 0;
        foreach (int item in _hashSet)
        {
            sum += item;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Walk")]
    public long ListWalk()
    {
        long sum = 0;
        foreach (int item in _list)
        {
            sum += item;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Walk")]
    public long SortedSetWalk()
    {
        long sum = 0;
        foreach (int item in _sortedSet)
        {
            sum += item;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Walk")]
    public long UnOrderMapWalk()
    {
        long sum = 0;
        foreach (var pair in _unOrderMap)
        {
            // Reads the value alone; the key is still part of each pair the enumerator yields.
            sum += pair.Value;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Walk")]
    public long MapWalk()
    {
        long sum = 0;
        foreach (var pair in _map)
        {
            sum += pair.Value;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Lookup")]
    public int HashSetContains()
    {
        int hits = 0;
        // A local copy of the reference, so the loop times the wrapper's call and not a field read
        // on each pass.
        HashSet<int> set = _hashSet;
        foreach (int item in _items)
        {
            hits += set.Contains(item) ? 1 : 0;
        }

        return hits;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Lookup")]
    public long UnOrderMapTryGetValue()
    {
        long sum = 0;
        UnOrderMap<int, int> map = _unOrderMap;
        foreach (int item in _items)
        {
            // The result is ignored because every key was added in Setup.
            map.TryGetValue(in item, out int value);
            sum += value;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Lookup")]
    public long ListIndexer()
    {
        long sum = 0;
        List<int> list = _list;
        // Goes by position rather than by item, and stays in range because Setup added exactly
        // Batch entries.
        for (int i = 0; i < Batch; i++)
        {
            sum += list[i];
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("PushPop")]
    public long StackPushPop()
    {
        Stack<int> stack = _stack;
        foreach (int item in _items)
        {
            stack.Push(in item);
        }

        long sum = 0;
        // Drains in reverse order of pushing and stops at the first failed TryPop. Leaving the
        // stack empty matters: leftovers would pile up from call to call and make later calls pop
        // more than Batch items.
        while (stack.TryPop(out int item))
        {
            sum += item;
        }

        return sum;
    }
}
