/*
 * Times pushes and pops of 1024 pointer-sized integers on a native stack against the base
 * library's. Two categories differ only in how they empty the stack: one loops until TryPop
 * reports it empty, the other calls Pop a fixed number of times. Each method pops all it pushed,
 * so the stacks are empty between calls and the methods can run in any order. The native stack is
 * made once in Setup and released in Cleanup.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NativeStack = Kestrane.UnsafeType.Stack<nint>;

namespace Kestrane.Bench;

/// <summary>
/// Push then pop a batch, on stacks already grown to the batch size, so no growth is timed. Pop is measured
/// apart from TryPop because the native Pop also zeroes the slot it empties.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class NativeStackBench
{
    /// <summary>
    /// Also the OperationsPerInvoke of each benchmark, so a reported operation is one push plus one
    /// pop.
    /// </summary>
    private const int Batch = 1024;

    private NativeStack* _native;
    private readonly System.Collections.Generic.Stack<nint> _managed = new(Batch);

    [GlobalSetup]
    public void Setup() => _native = NativeStack.Create(Batch);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The stack's own storage goes first, while the struct is still readable, then the
        // struct's block, then that block's share of the reported native memory.
        _native->Dispose();
        NativeMemoryHelper.Free(_native);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeStack));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("TryPop")]
    public nint ManagedPushTryPop()
    {
        var stack = _managed;
        for (nint i = 0; i < Batch; i++)
        {
            stack.Push(i);
        }

        nint sum = 0;
        // Ends at the first failed TryPop, so it makes 1025 calls for 1024 values; the sum is 0 +
        // 1 + ... + 1023 = 523776.
        while (stack.TryPop(out nint value))
        {
            sum += value;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("TryPop")]
    public nint NativePushTryPop()
    {
        NativeStack* stack = _native;
        for (nint i = 0; i < Batch; i++)
        {
            stack->Push(i);
        }

        nint sum = 0;
        while (stack->TryPop(out nint value))
        {
            sum += value;
        }

        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("Pop")]
    public nint ManagedPushPop()
    {
        var stack = _managed;
        for (nint i = 0; i < Batch; i++)
        {
            stack.Push(i);
        }

        nint sum = 0;
        // Pop throws on an empty stack, so this count must match the pushes above.
        for (int i = 0; i < Batch; i++)
        {
            sum += stack.Pop();
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("Pop")]
    public nint NativePushPop()
    {
        NativeStack* stack = _native;
        for (nint i = 0; i < Batch; i++)
        {
            stack->Push(i);
        }

        nint sum = 0;
        for (int i = 0; i < Batch; i++)
        {
            sum += stack->Pop();
        }

        return sum;
    }
}
