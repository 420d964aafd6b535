/*
 * Checks the native allocation helper and the byte accounting kept beside it. Allocation adds the
 * block's size to the accounting by itself, but Free takes just an address, so the caller must
 * follow it with RemoveNativeMemoryByte for the same size. A PressureLog opened at the start of a
 * test records these changes as signed numbers.
 */
namespace Kestrane.Tests;

public unsafe class NativeMemoryHelperTests
{
    /// <summary>
    /// An element size of 1 selects the overload that takes a byte count, any other size the one
    /// that multiplies: 3 elements of 8 bytes report 24.
    /// </summary>
    [Theory]
    [InlineData(16, 1)]
    [InlineData(3, 8)]
    public void AllocReportsTheBlockSizeBeforeHandingOutAUsableBlock(int elementCount, int elementSize)
    {
        using var log = new PressureLog();
        int bytes = elementCount * elementSize;
        byte* block = elementSize == 1
            ? (byte*)NativeMemoryHelper.Alloc((nuint)bytes)
            : (byte*)NativeMemoryHelper.Alloc((nuint)elementCount, (nuint)elementSize);

        // Writing the whole block shows that the memory is usable over its full length.
        new Span<byte>(block, bytes).Fill(0xA5);
        NativeMemoryHelper.Free(block);
        NativeMemoryHelper.RemoveNativeMemoryByte(bytes);

        Assert.Equal([bytes, -bytes], log.Reports);
        Assert.Equal(0, NativeMemoryHelper.GetNativeMemoryBytes());
    }

    [Theory]
    [InlineData(16, 1)]
    [InlineData(4, 4)]
    public void AllocZeroedClearsBytesTheAllocatorMayHaveHandedOutBefore(int elementCount, int elementSize)
    {
        using var log = new PressureLog();
        int bytes = elementCount * elementSize;
        for (int round = 0; round < 4; round++)
        {
            // Dirty a block of the same size first so the allocator is likely to hand it back.
            byte* dirty = (byte*)NativeMemoryHelper.Alloc((nuint)bytes);
            new Span<byte>(dirty, bytes).Fill(0xFF);
            NativeMemoryHelper.Free(dirty);
            NativeMemoryHelper.RemoveNativeMemoryByte(bytes);

            byte* block = elementSize == 1
                ? (byte*)NativeMemoryHelper.AllocZeroed((nuint)bytes)
                : (byte*)NativeMemoryHelper.AllocZeroed((nuint)elementCount, (nuint)elementSize);
            Assert.True(new Span<byte>(block, bytes).IndexOfAnyExcept((byte)0) < 0);
            NativeMemoryHelper.Free(block);
            NativeMemoryHelper.RemoveNativeMemoryByte(bytes);
        }

        Assert.Equal(0, log.Net);
        // Four rounds allocate two blocks each, and each of the 8 blocks is reported once when
        // added and once when removed, giving 16.
        Assert.Equal(8 * 2, log.Reports.Count);
    }

    /// <summary>
    /// Zero is tried both as the count and as the element size, since either one makes the product
    /// zero.
    /// </summary>
    public static TheoryData<string, Action> RefusedSizes => new()
    {
        { "Alloc(0)", () => NativeMemoryHelper.Alloc(0) },
        { "Alloc(5, 0)", () => NativeMemoryHelper.Alloc(5, 0) },
        { "AllocZeroed(0)", () => NativeMemoryHelper.AllocZeroed(0) },
        { "AllocZeroed(0, 8)", () => NativeMemoryHelper.AllocZeroed(0, 8) },
        { "AddNativeMemoryByte(-1)", () => NativeMemoryHelper.AddNativeMemoryByte(-1) },
        { "RemoveNativeMemoryByte(0)", () => NativeMemoryHelper.RemoveNativeMemoryByte(0) },
    };

    [Theory]
    [MemberData(nameof(RefusedSizes))]
    public void SizesOfZeroOrLessAreRefusedAndNothingIsReported(string call, Action act)
    {
        using var log = new PressureLog();
        Assert.Throws<ArgumentOutOfRangeException>(act);
        Assert.True(log.Reports.Count == 0, call);
    }

    [Fact]
    public void FreeOfTheNullAddressDoesNothing()
    {
        using var log = new PressureLog();
        // The cast gives the null a pointer type, which the call needs to compile.
        NativeMemoryHelper.Free((long*)null);
        Assert.Empty(log.Reports);
    }
}
