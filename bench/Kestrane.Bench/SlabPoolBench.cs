using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;

namespace Kestrane.Bench;

/// <summary>
/// Draw a batch of items and give them all back in a shuffled order, against the host allocator for
/// blocks of the same size. With slabs smaller than the batch, each round frees the slabs parked past
/// MaxUnUsedSlabs and makes them anew, which is the cost of a pool that grows and shrinks a lot.
/// The baseline pays what the pool pays for every block it takes: the memory-pressure report before
/// the allocation and after the free, as every block of the library is reported. The bare allocator
/// without reports is kept beside it for scale.
/// </summary>
[MemoryDiagnoser]
public unsafe class SlabPoolBench
{
    private const int Batch = 1024;
    private const int ItemSize = 32;

    private FixedSizeMemoryPool* _pool;
    private void*[] _items = [];
    private int[] _freeOrder = [];

    [Params(64, 2048)]
    public int BlockSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _pool = FixedSizeMemoryPool.Create(BlockSize, ItemSize);
        _items = new void*[Batch];
        _freeOrder = Enumerable.Range(0, Batch).ToArray();
        new Random(7).Shuffle(_freeOrder);
        PoolAllocFree();
    }

    [GlobalCleanup]
    public void Cleanup() => _pool->Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public void AllocatorAllocFree()
    {
        void*[] items = _items;
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = NativeMemoryHelper.Alloc(ItemSize);
        }

        foreach (int i in _freeOrder)
        {
            NativeMemoryHelper.Free((byte*)items[i]);
            NativeMemoryHelper.RemoveNativeMemoryByte(ItemSize);
        }
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void BareAllocatorAllocFree()
    {
        void*[] items = _items;
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = NativeMemory.Alloc(ItemSize);
        }

        foreach (int i in _freeOrder)
        {
            NativeMemory.Free(items[i]);
        }
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void PoolAllocFree()
    {
        FixedSizeMemoryPool* pool = _pool;
        void*[] items = _items;
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = pool->Alloc();
        }

        foreach (int i in _freeOrder)
        {
            pool->Free(items[i]);
        }
    }
}
