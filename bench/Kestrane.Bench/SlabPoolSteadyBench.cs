using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;

namespace Kestrane.Bench;

/// <summary>
/// The way a tree's node pool is mostly used: a live population that stays about the same size while
/// items are given back in random places and drawn again. One operation is one Free plus one Alloc.
/// The baseline reports every block as the pool reports its slabs; the bare allocator is kept for scale.
/// </summary>
[MemoryDiagnoser]
public unsafe class SlabPoolSteadyBench
{
    private const int Population = 1000;
    private const int Steps = 4096;
    private const int ItemSize = 32;
    private const int BlockSize = 64;

    private FixedSizeMemoryPool* _pool;
    private readonly void*[] _poolItems = new void*[Population];
    private readonly void*[] _allocatorItems = new void*[Population];
    private readonly void*[] _bareItems = new void*[Population];
    private int[] _victims = [];

    [GlobalSetup]
    public void Setup()
    {
        _pool = FixedSizeMemoryPool.Create(BlockSize, ItemSize);
        var random = new Random(11);
        _victims = Enumerable.Range(0, Steps).Select(_ => random.Next(Population)).ToArray();
        for (int i = 0; i < Population; i++)
        {
            _poolItems[i] = _pool->Alloc();
            _allocatorItems[i] = NativeMemoryHelper.Alloc(ItemSize);
            _bareItems[i] = NativeMemory.Alloc(ItemSize);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pool->Dispose();
        foreach (void* item in _allocatorItems)
        {
            NativeMemoryHelper.Free((byte*)item);
            NativeMemoryHelper.RemoveNativeMemoryByte(ItemSize);
        }

        foreach (void* item in _bareItems)
        {
            NativeMemory.Free(item);
        }
    }

    // Pays the pool's accounting: every block is reported after it is freed and before it is allocated.
    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void AllocatorReplace()
    {
        void*[] items = _allocatorItems;
        foreach (int victim in _victims)
        {
            NativeMemoryHelper.Free((byte*)items[victim]);
            NativeMemoryHelper.RemoveNativeMemoryByte(ItemSize);
            items[victim] = NativeMemoryHelper.Alloc(ItemSize);
        }
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void BareAllocatorReplace()
    {
        void*[] items = _bareItems;
        foreach (int victim in _victims)
        {
            NativeMemory.Free(items[victim]);
            items[victim] = NativeMemory.Alloc(ItemSize);
        }
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void PoolReplace()
    {
        FixedSizeMemoryPool* pool = _pool;
        void*[] items = _poolItems;
        foreach (int victim in _victims)
        {
            pool->Free(items[victim]);
            items[victim] = pool->Alloc();
        }
    }
}
