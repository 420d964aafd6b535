/*
 * Checks that native block sizes are computed in 64 bits and refused once they pass int.MaxValue,
 * for the allocation helper, the array-backed collections, the hash tables and the slab pool. Rows
 * pair a label with a delegate; the test runs the delegate under a PressureLog, which must be open
 * first to hear what is allocated. Where a refusal comes before any report, AssertRefused demands
 * an empty log. Where a header or record is allocated first, the tests ask only that the net
 * returns to zero.
 */
using System.Runtime.InteropServices;
using Kestrane.UnsafeType;

namespace Kestrane.Tests.Edges;

/// <summary>A 4 KiB element, so element counts that fit 32 bits make arrays that do not.</summary>
[StructLayout(LayoutKind.Sequential, Size = 4096)]
public struct Page : IEquatable<Page>, IComparable<Page>
{
    public int Id;

    /// <summary>
    /// Equality, hash and order all read Id alone, so the other bytes of the 4096 never affect a
    /// lookup or a sort.
    /// </summary>
    public readonly bool Equals(Page other) => Id == other.Id;

    public override readonly bool Equals(object? obj) => obj is Page other && Equals(other);

    public override readonly int GetHashCode() => Id;

    public readonly int CompareTo(Page other) => Id.CompareTo(other.Id);
}

/// <summary>
/// Sizes on both sides of the allocator's 32-bit limit, one table per place that sizes a block. A size past
/// the limit is refused with an out-of-memory error before anything is reported, so the accounting seam
/// hears nothing; a negative count is refused by the structure's own argument error, equally before.
/// </summary>
public unsafe class SizeEdgeTests
{
    private const long Limit = int.MaxValue;

    /// <summary>
    /// With 8-byte elements the largest product is 268,435,455 * 8 = 2,147,483,640, and one element
    /// more gives exactly 2^31. The wrapping rows would look small if truncated: 1,048,577 * 4096
    /// is 2^32 + 4096, which leaves 4096 in 32 bits, and 2^32 * 2^32 leaves 0 even in 64.
    /// </summary>
    public static TheoryData<string, ulong, ulong, long> ArrayBytesEdges => new()
    {
        { "largest block", Limit, 1, Limit },
        { "largest product", Limit / 8, 8, Limit / 8 * 8 },
        { "zero elements", 0, 4096, 0 },
        { "one byte past", Limit + 1, 1, -1 },
        { "product one element past", Limit / 8 + 1, 8, -1 },
        { "product wraps 32 bits to 4 KiB", 1_048_577, 4096, -1 },
        { "product wraps 64 bits", 1UL << 32, 1UL << 32, -1 },
    };

    // -1 expects a refusal.
    [Theory]
    [MemberData(nameof(ArrayBytesEdges))]
    public void EveryBlockSizeIsComputedInSixtyFourBitsAndRefusedPastTheLimit(string edge, ulong count, ulong size, long expected)
    {
        if (expected < 0)
        {
            Assert.Throws<OutOfMemoryException>(() => NativeMemoryHelper.ArrayBytes(count, size));
        }
        else
        {
            // The row's label is passed as the message, so a failure names the edge that broke.
            Assert.True(expected == NativeMemoryHelper.ArrayBytes(count, size), edge);
        }
    }

    /// <summary>
    /// Cut to 32 bits, 2^32 + 16 would ask for 16 bytes and 2^16 * 2^16 for none, so these rows
    /// fail if a size is narrowed before it is compared.
    /// </summary>
    public static TheoryData<string, Action> HelperRefusals => new()
    {
        { "Alloc(2^31)", () => NativeMemoryHelper.Alloc((nuint)Limit + 1) },
        { "Alloc(2^32 + 16)", () => NativeMemoryHelper.Alloc(unchecked((nuint)(1UL << 32)) + 16) },
        { "Alloc(1048577, 4096)", () => NativeMemoryHelper.Alloc(1_048_577, 4096) },
        { "AllocZeroed(2^31)", () => NativeMemoryHelper.AllocZeroed((nuint)Limit + 1) },
        { "AllocZeroed(2^16, 2^16)", () => NativeMemoryHelper.AllocZeroed(1 << 16, 1 << 16) },
    };

    [Theory]
    [MemberData(nameof(HelperRefusals))]
    public void TheAllocatorGatewayRefusesBeforeReporting(string call, Action act) => AssertRefused<OutOfMemoryException>(call, act);

    /// <summary>
    /// Limit / 4096 is 524,287, so one slot more makes 524,288 * 4096 = 2^31 bytes. The Release and
    /// Dispose calls run only if a creation wrongly succeeds.
    /// </summary>
    public static TheoryData<string, Action> StackEdges => new()
    {
        { "4 KiB elements, 1048577 slots", () => Native.Release(UnsafeType.Stack<Page>.Create(1_048_577)) },
        { "4 KiB elements, one slot past the limit", () => Native.Release(UnsafeType.Stack<Page>.Create((int)(Limit / 4096) + 1)) },
        { "pointers, int.MaxValue slots", () => Native.Release(UnsafeType.Stack<nint>.Create(int.MaxValue)) },
        { "wrapper, 4 KiB elements", () => new Stack<Page>(1_048_577).Dispose() },
    };

    [Theory]
    [MemberData(nameof(StackEdges))]
    public void StackArraysPastTheLimitAreRefused(string call, Action act) => AssertRefused<OutOfMemoryException>(call, act);

    public static TheoryData<string, Action> ListAndQueueEdges => new()
    {
        { "list of 4 KiB elements", () => Native.Free(UnsafeType.List<Page>.Create(1_048_577)) },
        { "list of ints, int.MaxValue", () => Native.Free(UnsafeType.List<int>.Create(int.MaxValue)) },
        { "queue of 4 KiB elements", () => Native.Free(UnsafeType.Queue<Page>.Create(1_048_577)) },
        { "queue wrapper of longs", () => new Queue<long>(int.MaxValue).Dispose() },
        { "list wrapper of 4 KiB elements", () => new List<Page>(1_048_577).Dispose() },
    };

    [Theory]
    [MemberData(nameof(ListAndQueueEdges))]
    public void ListAndQueueArraysPastTheLimitAreRefused(string call, Action act) => AssertRefused<OutOfMemoryException>(call, act);

    /// <summary>
    /// The log opens before the list is made, so it covers the whole life of the list. The refused
    /// resize must leave the block, the capacity and the element alone, and Dispose must then bring
    /// the net to zero.
    /// </summary>
    [Fact]
    public void ACapacityPastTheLimitLeavesALiveListAsItWas()
    {
        using var log = new PressureLog();
        var list = new List<Page>(4);
        list.Add(new Page { Id = 7 });
        long held = log.Net;

        Assert.Throws<OutOfMemoryException>(() => list.Capacity = 1_048_577);

        Assert.Equal(held, log.Net);
        Assert.Equal(4, list.Capacity);
        Assert.Equal(7, list[0].Id);
        list.Dispose();
        Assert.Equal(0, log.Net);
    }

    /// <summary>
    /// At 12 bytes an entry, 360 million ints need 4.32 billion bytes, past 2^32, while their
    /// 4-byte buckets alone would fit. 600,000 pages need about 2.46 billion, which is past
    /// int.MaxValue but still below 2^32, so these rows cover a size that turns negative rather
    /// than one that wraps to small.
    /// </summary>
    public static TheoryData<string, Action> HashTableEdges => new()
    {
        { "set of ints, 360 million", () => new HashSet<int>(360_000_000).Dispose() },
        { "set of 4 KiB keys, 600 thousand", () => new HashSet<Page>(600_000).Dispose() },
        { "map of 4 KiB keys, 600 thousand", () => new UnOrderMap<Page, int>(600_000).Dispose() },
        { "native set, int.MaxValue", () => Native.Free(UnsafeType.HashSet<int>.Create(int.MaxValue)) },
        { "native map grown past the limit", () => GrowMapPastTheLimit() },
    };

    [Theory]
    [MemberData(nameof(HashTableEdges))]
    public void HashTablesPastTheLimitAreRefusedAndTheHeaderGoesBack(string call, Action act)
    {
        // The header is made before the tables, so it is reported, and then given back.
        using var log = new PressureLog();
        Assert.Throws<OutOfMemoryException>(act);
        Assert.True(log.Net == 0, call);
    }

    /// <summary>
    /// A node is its item plus 8 bytes, so 2^24 nodes of 248 + 8 make exactly 2^32, which wraps to
    /// 0. For 24-byte nodes behind a 40-byte header, 89,478,484 of them come to 2,147,483,656
    /// bytes, 9 past the limit.
    /// </summary>
    public static TheoryData<string, Action, Type> SlabEdges => new()
    {
        { "block count times item size wraps", () => FixedSizeMemoryPool.Create(1 << 24, 248)->Dispose(), typeof(OutOfMemoryException) },
        { "one node past the limit", () => FixedSizeMemoryPool.Create((int)((Limit - 40) / 24) + 1, 16)->Dispose(), typeof(OutOfMemoryException) },
        { "negative block count", () => FixedSizeMemoryPool.Create(-5, 0)->Dispose(), typeof(ArgumentOutOfRangeException) },
        { "negative item size", () => FixedSizeMemoryPool.Create(4, -16)->Dispose(), typeof(ArgumentOutOfRangeException) },
        { "slab alone", () => FixedSizeMemoryPool.Slab.Create(1 << 24, 248, null, null)->Dispose(), typeof(OutOfMemoryException) },
        { "ordered set node pool", () => new SortedSet<int>(1 << 27).Dispose(), typeof(OutOfMemoryException) },
        { "map node pool", () => new Map<int, int>(1 << 27).Dispose(), typeof(OutOfMemoryException) },
        { "multimap node pool", () => new MultiMap<int, int>(200, 1 << 27).Dispose(), typeof(OutOfMemoryException) },
    };

    [Theory]
    [MemberData(nameof(SlabEdges))]
    public void SlabsPastTheLimitOrWithNegativeCountsAreRefused(string call, Action act, Type error)
    {
        using var log = new PressureLog();
        Exception thrown = Assert.ThrowsAny<Exception>(act);
        // The expected type is a row value, so any exception is caught first and its exact type
        // compared afterwards; a derived type would fail.
        Assert.IsType(error, thrown);
        Assert.True(log.Net == 0, call);
    }

    /// <summary>
    /// Four nodes give 40 + 4 * 24 = 136 bytes, and no nodes still leave the header. The last row
    /// is the largest count that fits: 2,147,483,632 bytes, 15 below the limit.
    /// </summary>
    [Theory]
    [InlineData(0, 16, 40)]
    [InlineData(4, 16, 40 + 4 * 24)]
    [InlineData(89_478_483, 16, 40 + 89_478_483L * 24)]
    public void ASlabIsItsHeaderAndItsNodesCountedInSixtyFourBits(int blockSize, int itemSize, long expected) =>
        Assert.Equal(expected, FixedSizeMemoryPool.Slab.BlockBytes(blockSize, itemSize));

    /// <summary>
    /// The map starts with a valid small capacity, so the refusal meets live tables. The finally
    /// block frees them while the exception travels on, which lets the calling test find a net of
    /// zero.
    /// </summary>
    private static void GrowMapPastTheLimit()
    {
        var map = UnsafeType.UnOrderMap<Page, int>.Create(3);
        try
        {
            map->EnsureCapacity(600_000);
        }
        finally
        {
            Native.Free(map);
        }
    }

    /// <summary>
    /// Counting reports is stricter than checking the net: an allocation followed by its release
    /// would sum to zero but still fail here.
    /// </summary>
    private static void AssertRefused<TError>(string call, Action act) where TError : Exception
    {
        using var log = new PressureLog();
        Assert.Throws<TError>(act);
        Assert.True(log.Reports.Count == 0, $"{call}: reported {string.Join(", ", log.Reports)}");
    }
}
