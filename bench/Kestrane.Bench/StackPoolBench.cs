/*
 * Compares taking 64 native stacks from a pool and returning them with creating and destroying 64
 * stacks each time. Setup parks a full batch in the pool, and AllocReturn gives back every stack
 * it takes, so each call finds 64 parked again. Both benchmarks hold the whole batch at once
 * before giving any back, using one shared array as scratch space.
 */
using BenchmarkDotNet.Attributes;
using Kestrane.UnsafeType;
using NativeStack = Kestrane.UnsafeType.Stack<nint>;

namespace Kestrane.Bench;

/// <summary>
/// Hand out a batch of parked stacks and take them back, against making and releasing the same stacks
/// without a pool.
/// </summary>
[MemoryDiagnoser]
public unsafe class StackPoolBench
{
    private const int Batch = 64;

    private NativeStackPool<NativeStack>* _pool;
    /// <summary>
    /// Pointers stored as integers; they are valid only within one benchmark call, since each call
    /// overwrites them.
    /// </summary>
    private readonly nint[] _items = new nint[Batch];

    [GlobalSetup]
    public void Setup()
    {
        _pool = NativeStackPool<NativeStack>.Create(Batch);
        for (int i = 0; i < Batch; i++)
        {
            _pool->Return(NativeStack.Create());
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The pool is disposed before its own block is freed, because Dispose reads it through the
        // pointer.
        _pool->Dispose();
        NativeMemoryHelper.Free(_pool);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeStackPool<NativeStack>));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public void CreateRelease()
    {
        nint[] items = _items;
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = (nint)NativeStack.Create();
        }

        for (int i = 0; i < items.Length; i++)
        {
            var stack = (NativeStack*)items[i];
            // The three steps undo one Create: the stack's storage, the struct's block, then the
            // block's reported size.
            stack->Dispose();
            NativeMemoryHelper.Free(stack);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeStack));
        }
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void AllocReturn()
    {
        NativeStackPool<NativeStack>* pool = _pool;
        nint[] items = _items;
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = (nint)pool->Alloc();
        }

        for (int i = 0; i < items.Length; i++)
        {
            pool->Return((NativeStack*)items[i]);
        }
    }
}
