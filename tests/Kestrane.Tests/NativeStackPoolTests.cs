/*
 * Tests a pool that parks native stacks by address up to a maximum and destroys what is returned
 * beyond it. Parked stacks belong to the pool, which destroys them on Clear or Dispose; a stack
 * taken out with Alloc belongs to the test again and must be released there. Most tests tell
 * parking from destruction by opening a PressureLog just before the Return: parking normally
 * reports nothing, while destruction reports the array and then the header.
 */
using Kestrane.UnsafeType;
using NativeStack = Kestrane.UnsafeType.Stack<nint>;
using StackPool = Kestrane.UnsafeType.NativeStackPool<Kestrane.UnsafeType.Stack<nint>>;

namespace Kestrane.Tests;

public unsafe class NativeStackPoolTests
{
    // Bytes that destroying one stack of the given capacity removes from the accounting.
    private static long[] DestroyReports(int capacity) => [-(long)capacity * sizeof(nint), -sizeof(NativeStack)];

    [Fact]
    public void ParksUpToMaxSizeAndHandsOutTheLastReturnedFirst()
    {
        StackPool* pool = StackPool.Create(2);
        Assert.Equal(2, pool->MaxSize);
        Assert.True(pool->Alloc() == null);
        Assert.False(pool->IsPoolMax());

        NativeStack* a = NativeStack.Create();
        NativeStack* b = NativeStack.Create(12);
        NativeStack* c = NativeStack.Create(13);
        // Fifteen pushes outgrow the 12 slots and double them to 24, so the length checked later
        // shows that a parked stack keeps its grown array.
        for (int i = 0; i < 15; i++)
        {
            b->Push(i);
        }

        int bVersion = b->_version;
        pool->Return(a);
        pool->Return(b);

        using var log = new PressureLog();
        // Both places are taken, so the pool destroys c at once: first its 13 slots, then its
        // header. The pointer is dead from here on, which is why c is not released at the end.
        pool->Return(c);
        Assert.Equal(DestroyReports(13), log.Reports);
        Assert.True(pool->IsPoolMax());

        NativeStack* first = pool->Alloc();
        Assert.True(first == b);
        Assert.Equal(0, b->Count);
        Assert.Equal(24, b->ArrayLength);
        // Returning clears the stack and raises its version by one; taking it out again adds
        // nothing.
        Assert.Equal(bVersion + 1, b->_version);
        Assert.False(pool->IsPoolMax());

        Assert.True(pool->Alloc() == a);
        Assert.True(pool->Alloc() == null);

        Native.Release(a);
        Native.Release(b);
        Native.Release(pool);
    }

    [Fact]
    public void AfterAnAllocFromAFullPoolTheNextReturnParks()
    {
        StackPool* pool = StackPool.Create(1);
        NativeStack* a = NativeStack.Create();
        NativeStack* b = NativeStack.Create();
        pool->Return(a);
        Assert.True(pool->IsPoolMax());

        // Taking an item out must free its place, or the Return of b would destroy it and the log
        // would not stay empty.
        Assert.True(pool->Alloc() == a);
        using var log = new PressureLog();
        pool->Return(b);
        Assert.Empty(log.Reports);
        Assert.True(pool->Alloc() == b);

        Native.Release(a);
        Native.Release(b);
        Native.Release(pool);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void APoolWithoutRoomDestroysEveryReturn(int maxSize)
    {
        // A maximum of zero or less counts as full from the start, even though nothing is parked.
        StackPool* pool = StackPool.Create(maxSize);
        Assert.True(pool->IsPoolMax());

        NativeStack* item = NativeStack.Create();
        using var log = new PressureLog();
        pool->Return(item);
        Assert.Equal(DestroyReports(10), log.Reports);
        Assert.True(pool->Alloc() == null);

        Native.Release(pool);
    }

    [Fact]
    public void ParkingTheEleventhItemDoublesTheAddressStack()
    {
        StackPool* pool = StackPool.Create(20);
        for (int i = 0; i < 10; i++)
        {
            pool->Return(NativeStack.Create());
        }

        // The pool's own stack of addresses starts with 10 slots whatever the maximum, so the
        // eleventh item doubles it to 20 although the pool has room for 20 items.
        NativeStack* eleventh = NativeStack.Create();
        using var log = new PressureLog();
        pool->Return(eleventh);
        Assert.Equal([20 * sizeof(nint), -10 * sizeof(nint)], log.Reports);
        Assert.False(pool->IsPoolMax());
        Assert.True(pool->Alloc() == eleventh);
        pool->Return(eleventh);

        Native.Release(pool);
    }

    [Fact]
    public void ClearDestroysTheLastReturnedFirstAndLeavesAUsablePool()
    {
        StackPool* pool = StackPool.Create(5);
        // The three capacities differ so that the reports reveal the order of destruction, and
        // they lie above ten because smaller ones would all be raised to 10.
        pool->Return(NativeStack.Create(11));
        pool->Return(NativeStack.Create(12));
        pool->Return(NativeStack.Create(13));

        using var log = new PressureLog();
        pool->Clear();
        Assert.Equal([.. DestroyReports(13), .. DestroyReports(12), .. DestroyReports(11)], log.Reports);
        Assert.True(pool->Alloc() == null);

        NativeStack* again = NativeStack.Create();
        pool->Return(again);
        Assert.True(pool->Alloc() == again);

        Native.Release(again);
        Native.Release(pool);
    }

    [Fact]
    public void DisposeReleasesEverythingButTheHeaderWhichTheOwnerFrees()
    {
        using var log = new PressureLog();
        StackPool* pool = StackPool.Create(3);
        for (int i = 0; i < 3; i++)
        {
            NativeStack* item = NativeStack.Create();
            // The items get 0, 11 and 22 elements and so end with 10, 20 and 40 slots. Dispose has
            // to take off these current lengths, not the initial 10.
            for (int j = 0; j < 11 * i; j++)
            {
                item->Push(j);
            }

            pool->Return(item);
        }

        pool->Dispose();
        Assert.Equal(sizeof(StackPool), log.Net);

        NativeMemoryHelper.Free(pool);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(StackPool));
        Assert.Equal(0, log.Net);
    }
}
