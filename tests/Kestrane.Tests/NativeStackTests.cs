/*
 * Tests the native stack: growth, popping, the version counter, reuse after Clear and the bytes it
 * reports. Tests create a stack through a pointer and release it with Native.Release, which
 * disposes the array and then frees the header and takes it off the accounting. A PressureLog is
 * opened or cleared right before the step under test, so that its reports stand alone. Some
 * element types are larger than a pointer, which checks that sizes follow the element.
 */
using System.Runtime.InteropServices;
using Kestrane.UnsafeType;
using NativeStack = Kestrane.UnsafeType.Stack<nint>;

namespace Kestrane.Tests;

public unsafe class NativeStackTests
{
    // An element whose size is no power of two, so sizes that hold only for 8-byte elements show up.
    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct Rgb(int R, int G, int B);

    /// <summary>
    /// Capacities below ten are raised to 10, while 11 is taken as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(5, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 11)]
    public void CreateReportsHeaderAndArrayOfAtLeastTenSlots(int initialCapacity, int expectedLength)
    {
        using var log = new PressureLog();
        NativeStack* stack = NativeStack.Create(initialCapacity);

        Assert.Equal(expectedLength, stack->ArrayLength);
        Assert.Equal(0, stack->Count);
        Assert.Equal(0, stack->_version);
        Assert.Equal([sizeof(NativeStack), expectedLength * sizeof(nint)], log.Reports);

        Native.Release(stack);
        Assert.Equal(0, log.Net);
    }

    [Fact]
    public void CreateWithoutArgumentHasTenSlots()
    {
        NativeStack* stack = NativeStack.Create();
        Assert.Equal(10, stack->ArrayLength);
        Native.Release(stack);
    }

    [Fact]
    public void NegativeCapacityIsRefusedBeforeAnythingIsReported()
    {
        using var log = new PressureLog();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => NativeStack.Create(-1));
        Assert.Null(error.ParamName);
        Assert.Empty(log.Reports);
    }

    [Fact]
    public void EleventhPushDoublesTheArrayAndKeepsTheOrder()
    {
        AssertGrowth<nint>(i => i);
        // An Rgb takes 12 bytes, so this growth must report 240 bytes added and 120 removed, where
        // a fixed 8 bytes per slot would give 160 and 80.
        AssertGrowth<Rgb>(i => new Rgb(i, -i, i * 7));
    }

    private static void AssertGrowth<T>(Func<int, T> element) where T : unmanaged
    {
        using var log = new PressureLog();
        UnsafeType.Stack<T>* stack = UnsafeType.Stack<T>.Create(10);
        for (int i = 0; i < 10; i++)
        {
            stack->Push(element(i));
        }

        // Drops the reports of the creation, leaving just the two made by the eleventh push.
        log.Clear();
        stack->Push(element(10));

        Assert.Equal([20L * sizeof(T), -10L * sizeof(T)], log.Reports);
        Assert.Equal(20, stack->ArrayLength);
        // Popping from 10 down to 0 checks both that the old elements were copied and that the new
        // one landed on top.
        for (int i = 10; i >= 0; i--)
        {
            Assert.Equal(element(i), stack->Pop());
        }

        Native.Release(stack);
    }

    [Fact]
    public void PeakLeavesTheTopAndPopTakesItUntilTheStackIsEmpty()
    {
        NativeStack* stack = NativeStack.Create();
        stack->Push(1);
        stack->Push(2);

        Assert.Equal(2, stack->Peak());
        Assert.Equal(2, stack->Count);
        Assert.Equal(2, stack->Pop());
        Assert.Equal(1, stack->Pop());

        // Taken after the two pops, so the checks below show that a refused Pop or Peak leaves
        // both count and version alone.
        int version = stack->_version;
        Assert.Equal("Stack Empty", Assert.Throws<InvalidOperationException>(() => stack->Pop()).Message);
        Assert.Equal("Stack Empty", Assert.Throws<InvalidOperationException>(() => stack->Peak()).Message);
        Assert.Equal(0, stack->Count);
        Assert.Equal(version, stack->_version);

        Native.Release(stack);
    }

    /// <summary>
    /// The number is how far the operation moves the version. TryPop counts as a change only when
    /// it takes an element, and OnReturnToPool counts as one because it empties the stack.
    /// </summary>
    public static TheoryData<string, int> VersionSteps => new()
    {
        { "Push", 1 },
        { "Pop", 1 },
        { "TryPop", 1 },
        { "TryPop on empty", 0 },
        { "Clear", 1 },
        { "OnReturnToPool", 1 },
        { "Peak", 0 },
        { "Contains", 0 },
        { "OnGetFromPool", 0 },
    };

    [Theory]
    [MemberData(nameof(VersionSteps))]
    public void EveryChangeRaisesTheVersionByOneAndNothingElseDoes(string operation, int step)
    {
        NativeStack* stack = NativeStack.Create();
        if (operation != "TryPop on empty")
        {
            stack->Push(42);
        }

        // Read after the preparing push, so that push is not part of the measured step.
        int before = stack->_version;
        switch (operation)
        {
            case "Push": stack->Push(7); break;
            case "Pop": stack->Pop(); break;
            case "TryPop":
            case "TryPop on empty": stack->TryPop(out _); break;
            case "Clear": stack->Clear(); break;
            case "OnReturnToPool": stack->OnReturnToPool(); break;
            case "Peak": stack->Peak(); break;
            case "Contains": stack->Contains(42); break;
            case "OnGetFromPool": stack->OnGetFromPool(); break;
        }

        Assert.Equal(before + step, stack->_version);
        Native.Release(stack);
    }

    [Fact]
    public void TryPopOnAnEmptyStackAnswersFalseAndZero()
    {
        UnsafeType.Stack<Rgb>* stack = UnsafeType.Stack<Rgb>.Create();
        // The push and pop may leave 1, 2, 3 in the first slot, so the default result below shows
        // that TryPop does not hand out old contents.
        stack->Push(new Rgb(1, 2, 3));
        stack->Pop();

        Assert.False(stack->TryPop(out Rgb result));
        Assert.Equal(default, result);
        Assert.Equal(0, stack->Count);

        Native.Release(stack);
    }

    [Fact]
    public void ContainsSeesOnlyWhatIsStillOnTheStack()
    {
        NativeStack* stack = NativeStack.Create();
        Assert.False(stack->Contains(5));

        stack->Push(5);
        stack->Push(6);
        stack->Push(7);
        Assert.True(stack->Contains(5));
        Assert.True(stack->Contains(7));
        Assert.False(stack->Contains(8));

        // The 7 may still lie in the array above the count, so Contains must stop at the count and
        // not search the whole array.
        stack->Pop();
        Assert.False(stack->Contains(7));
        Assert.True(stack->TryPop(out nint six));
        Assert.Equal(6, six);
        Assert.False(stack->Contains(6));
        Assert.True(stack->Contains(5));

        Native.Release(stack);
    }

    [Fact]
    public void ClearKeepsTheArraySoRefillingAllocatesNothing()
    {
        NativeStack* stack = NativeStack.Create();
        // Fifteen elements grow the array from 10 to 20 slots, so after Clear twenty pushes fit
        // without a report and the next one doubles it to 40.
        for (int i = 0; i < 15; i++)
        {
            stack->Push(i);
        }

        stack->Clear();
        Assert.Equal(0, stack->Count);
        Assert.Equal(20, stack->ArrayLength);

        using var log = new PressureLog();
        for (int i = 0; i < 20; i++)
        {
            stack->Push(i);
        }

        Assert.Empty(log.Reports);
        stack->Push(20);
        Assert.Equal([40 * sizeof(nint), -20 * sizeof(nint)], log.Reports);

        Native.Release(stack);
    }

    [Fact]
    public void AHeaderCopiedBeforeAChangeNoLongerEqualsTheLiveHeader()
    {
        UnsafeType.Stack<NativeStack>* stacks = UnsafeType.Stack<NativeStack>.Create();
        NativeStack* inner = NativeStack.Create();
        NativeStack copy = *inner;

        stacks->Push(copy);
        // The push changes the count and version in the live header, while the copy on the outer
        // stack keeps the old values. Contains compares the stored values, so only the untouched
        // copy is still found.
        inner->Push(1);

        Assert.False(stacks->Contains(*inner));
        Assert.True(stacks->Contains(copy));

        // The outer stack holds bytes: releasing it leaves the inner array alone.
        using var log = new PressureLog();
        Native.Release(stacks);
        Assert.Equal([-10L * sizeof(NativeStack), -sizeof(UnsafeType.Stack<NativeStack>)], log.Reports);
        Assert.Equal(1, inner->Pop());

        Native.Release(inner);
    }

    [Fact]
    public void DisposeAfterTwoGrowthsRemovesTheCurrentArray()
    {
        NativeStack* stack = NativeStack.Create(10);
        // The eleventh push grows the array to 20 slots and the 21st to 40. Dispose must therefore
        // report 40 slots once; the two earlier arrays were already taken off during growth.
        for (int i = 0; i < 21; i++)
        {
            stack->Push(i);
        }

        Assert.Equal(40, stack->ArrayLength);

        using var log = new PressureLog();
        stack->Dispose();
        Assert.Equal([-40 * sizeof(nint)], log.Reports);

        // Dispose leaves the header to the owner, so its block and its bytes are released
        // separately here.
        NativeMemoryHelper.Free(stack);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeStack));
    }

    /// <summary>
    /// With 8-byte elements the limit is int.MaxValue / 8 = 268435455 slots. Doubling 200000000
    /// would pass it and is cut to the limit, and one slot below the limit grows by just one. With
    /// 1-byte elements 2000000000 still fits, so doubling stands.
    /// </summary>
    [Theory]
    [InlineData(10, 8, 20)]
    [InlineData(200_000_000, 8, int.MaxValue / 8)] // doubling would pass the allocator's 32-bit size
    [InlineData(int.MaxValue / 8 - 1, 8, int.MaxValue / 8)]
    [InlineData(1_000_000_000, 1, 2_000_000_000)]
    public void GrowthStopsAtTheLargestArrayTheAllocatorCanHold(int arrayLength, int elementSize, int expected) =>
        Assert.Equal(expected, NativeStack.GrowLength(arrayLength, elementSize));

    /// <summary>
    /// At the limit no longer array is possible, so the method throws instead of returning the same
    /// length, which would leave a push without a free slot.
    /// </summary>
    [Fact]
    public void AFullArrayOfTheLargestSizeCannotGrow() =>
        Assert.Throws<OutOfMemoryException>(() => NativeStack.GrowLength(int.MaxValue / 8, 8));
}
