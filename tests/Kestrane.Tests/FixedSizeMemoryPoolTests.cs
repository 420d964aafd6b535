/*
 * Pins down how the fixed-size pool moves slabs between its in-use and parked lists, and what each
 * move reports to the accounting log. Alloc draws from the top in-use slab; when that slab fills,
 * it goes to the bottom and a slab with free nodes takes the top. Free returns the node to its own
 * slab and brings that slab to the top, and an all-free slab displaced from there is parked or
 * released. Logs opened partway through a test hear only the later steps, while those opened
 * before Create can check that Dispose brings the net to zero.
 */
using Slab = Kestrane.FixedSizeMemoryPool.Slab;

namespace Kestrane.Tests;

public unsafe class FixedSizeMemoryPoolTests
{
    /// <summary>
    /// Each node carries 8 bytes in front of its item, so a slab of four 16-byte items takes its
    /// header plus 4 * 24 bytes.
    /// </summary>
    private static int SlabBytes(int blockSize, int itemSize) => sizeof(Slab) + blockSize * (itemSize + 8);

    /// <summary>
    /// Steps back over the 8 bytes before the item to reach its node, which names the owning slab.
    /// The tests call it only while the item is handed out.
    /// </summary>
    private static Slab* SlabOf(void* item) => ((FixedSizeMemoryPool.ListNode*)((byte*)item - 8))->ParentSlab;

    /// <summary>
    /// The pool record is reported before the slab, and the expected list fixes that order. The
    /// limit of 3 parked slabs is what Create uses when no third argument is given.
    /// </summary>
    [Fact]
    public void CreateReportsTheRecordAndOneFreshSlab()
    {
        using var log = new PressureLog();
        FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(4, 16);

        Assert.Equal([sizeof(FixedSizeMemoryPool), sizeof(Slab) + 4 * 24], log.Reports);
        Assert.Equal(3, pool->MaxUnUsedSlabs);
        Assert.Equal(16, pool->ItemSize);
        Assert.Equal(4, pool->BlockSize);
        Assert.Equal(1, pool->InUsedSlabs.SlabCount);
        Assert.True(pool->InUsedSlabs.Top == pool->InUsedSlabs.Bottom);
        Assert.True(pool->InUsedSlabs.Top->IsAllFree());
        Assert.Equal(0, pool->UnUsedSlabs.SlabCount);
        Assert.True(pool->UnUsedSlabs.Top == null && pool->UnUsedSlabs.Bottom == null);
        Assert.True(pool->Self == pool);

        pool->Dispose();
        Assert.Equal(0, log.Net);
    }

    [Fact]
    public void ItemsOfASlabComeInAscendingOrderAndTheLastOneAddsASlab()
    {
        FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(4, 16);
        Slab* first = pool->InUsedSlabs.Top;

        byte* previous = (byte*)pool->Alloc();
        // The first item lies past the slab header and its own node's 8 bytes; later items follow
        // at 16 + 8 = 24 bytes.
        Assert.True(previous == (byte*)first + sizeof(Slab) + 8);
        for (int i = 1; i < 3; i++)
        {
            byte* item = (byte*)pool->Alloc();
            Assert.Equal(24, item - previous);
            previous = item;
        }

        // Opened after three allocations, so the single report expected below belongs to the
        // fourth. That call takes the last node and adds the next slab at once, without waiting
        // for a fifth request.
        using var log = new PressureLog();
        byte* fourth = (byte*)pool->Alloc();
        Assert.Equal(24, fourth - previous);
        Assert.True(SlabOf(fourth) == first);

        Assert.Equal([SlabBytes(4, 16)], log.Reports);
        Assert.Equal(2, pool->InUsedSlabs.SlabCount);
        Assert.True(pool->InUsedSlabs.Bottom == first);
        Assert.True(pool->InUsedSlabs.Top != first && pool->InUsedSlabs.Top->IsAllFree());

        pool->Dispose();
    }

    /// <summary>
    /// Six allocations from four-node slabs fill the first slab and put two items in the second.
    /// The second is therefore not all free when a goes back, so nothing is parked.
    /// </summary>
    [Fact]
    public void AFreedItemIsTheNextOneHandedOut()
    {
        FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(4, 16);
        void* a = pool->Alloc();
        void* b = pool->Alloc();
        for (int i = 0; i < 4; i++)
        {
            pool->Alloc();
        }

        // a's slab is full and at the bottom; freeing into it brings it back to the top.
        Slab* slab = SlabOf(a);
        Assert.True(pool->InUsedSlabs.Bottom == slab);
        pool->Free(a);
        Assert.True(pool->InUsedSlabs.Top == slab);
        // The freed node becomes the head of the slab's free list, which is why the next Alloc
        // answers the same address.
        Assert.True(slab->FreeList == (FixedSizeMemoryPool.ListNode*)((byte*)a - 8));

        Assert.True(pool->Alloc() == a);
        pool->Free(b);
        Assert.True(pool->Alloc() == b);

        pool->Dispose();
    }

    /// <summary>
    /// Every allocation fills its one-node slab and brings in another, so the count is the slab
    /// from Create plus one per call: five allocations leave six slabs.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void WithOneItemPerSlabEveryAllocAddsASlab(int allocs)
    {
        using var log = new PressureLog();
        FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(1, 32);
        for (int i = 0; i < allocs; i++)
        {
            pool->Alloc();
        }

        Assert.Equal(allocs + 1, pool->InUsedSlabs.SlabCount);
        Assert.Equal(sizeof(FixedSizeMemoryPool) + (allocs + 1) * SlabBytes(1, 32), log.Net);

        pool->Dispose();
        Assert.Equal(0, log.Net);
    }

    [Fact]
    public void AnAllFreeTopIsParkedOnlyWhenAFreeLandsElsewhereAndIsNeverDrawnFromAgain()
    {
        FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(2, 8, 1);
        Slab* first = pool->InUsedSlabs.Top;
        void* a = pool->Alloc();
        pool->Alloc();
        Slab* second = pool->InUsedSlabs.Top;
        Assert.True(second != first);

        void* c = pool->Alloc();
        Assert.True(SlabOf(c) == second);
        pool->Free(c);
        // Freeing into the slab already on top displaces nothing, so the slab stays in use
        // although all its nodes are free.
        Assert.True(pool->InUsedSlabs.Top == second && second->IsAllFree());
        Assert.Equal(0, pool->UnUsedSlabs.SlabCount);

        using var log = new PressureLog();
        // The free lands in the first slab, which takes the top from the all-free second one.
        // Parking keeps the memory, so nothing is reported.
        pool->Free(a);
        Assert.Empty(log.Reports);
        Assert.Equal(1, pool->UnUsedSlabs.SlabCount);
        Assert.True(pool->UnUsedSlabs.Top == second);
        Assert.Equal(1, pool->InUsedSlabs.SlabCount);
        Assert.True(pool->InUsedSlabs.Top == first);

        // Taking a fills the first slab again, and the pool allocates a third slab although the
        // second is parked with free nodes.
        Assert.True(pool->Alloc() == a);
        Assert.Equal([SlabBytes(2, 8)], log.Reports);
        Slab* third = pool->InUsedSlabs.Top;
        Assert.True(third != first && third != second);
        Assert.True(pool->InUsedSlabs.Bottom == first);
        Assert.True(pool->UnUsedSlabs.Top == second);

        pool->Dispose();
    }

    [Fact]
    public void WithNoRoomToParkTheSlabIsFreedAtOnce()
    {
        // With a parking limit of 0, the all-free slab displaced by freeing a has nowhere to go,
        // so its full size is reported as released.
        FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(2, 8, 0);
        void* a = pool->Alloc();
        pool->Alloc();
        void* c = pool->Alloc();
        pool->Free(c);

        using var log = new PressureLog();
        pool->Free(a);
        Assert.Equal([-SlabBytes(2, 8)], log.Reports);
        Assert.Equal(0, pool->UnUsedSlabs.SlabCount);
        Assert.Equal(1, pool->InUsedSlabs.SlabCount);

        pool->Dispose();
    }

    [Fact]
    public void ParkingPastTheLimitFreesTheSlabParkedLongestAgo()
    {
        FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(1, 8, 1);
        void* a = pool->Alloc();
        void* b = pool->Alloc();
        Slab* spare = pool->InUsedSlabs.Top;
        Slab* slabOfB = SlabOf(b);

        // Freeing b parks the all-free spare on top; freeing a parks b's slab and pushes the spare out.
        pool->Free(b);
        Assert.True(pool->UnUsedSlabs.Top == spare);

        using var log = new PressureLog();
        pool->Free(a);
        Assert.Equal([-SlabBytes(1, 8)], log.Reports);
        Assert.Equal(1, pool->UnUsedSlabs.SlabCount);
        // New arrivals enter the parked list at the top and the oldest leaves from the bottom;
        // with a limit of 1, both ends are the slab of b.
        Assert.True(pool->UnUsedSlabs.Top == slabOfB && pool->UnUsedSlabs.Bottom == slabOfB);

        pool->Dispose();
    }

    [Fact]
    public void ReleaseUnUsedSlabsFreesOnlyParkedSlabs()
    {
        FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(1, 8);
        using var log = new PressureLog();
        pool->ReleaseUnUsedSlabs();
        Assert.Empty(log.Reports);

        void* a = pool->Alloc();
        void* b = pool->Alloc();
        pool->Free(b);
        pool->Free(a);
        Assert.Equal(2, pool->UnUsedSlabs.SlabCount);

        // Drops the reports of the slabs added by the two allocations, so that only the releases
        // are compared.
        log.Clear();
        pool->ReleaseUnUsedSlabs();
        Assert.Equal([-SlabBytes(1, 8), -SlabBytes(1, 8)], log.Reports);
        Assert.Equal(0, pool->UnUsedSlabs.SlabCount);
        Assert.True(pool->UnUsedSlabs.Top == null && pool->UnUsedSlabs.Bottom == null);
        Assert.Equal(1, pool->InUsedSlabs.SlabCount);

        pool->Dispose();
    }

    /// <summary>
    /// Ten items fill three slabs of three and start a fourth. Freeing the first seven empties the
    /// first two slabs; the fourth free displaces and parks one, the seventh the other. Dispose
    /// then meets two parked slabs and three items still out, and must release everything.
    /// </summary>
    [Fact]
    public void DisposeBringsTheAccountingBackWithItemsOutAndSlabsParked()
    {
        using var log = new PressureLog();
        FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(3, 20, 2);
        // Addresses are held as nint because a pointer type cannot be a generic type argument.
        var items = new System.Collections.Generic.List<nint>();
        for (int i = 0; i < 10; i++)
        {
            items.Add((nint)pool->Alloc());
        }

        for (int i = 0; i < 7; i++)
        {
            pool->Free((void*)items[i]);
        }

        Assert.True(pool->UnUsedSlabs.SlabCount > 0);
        pool->Dispose();
        Assert.Equal(0, log.Net);
    }

    [Fact]
    public void ItemsHandedOutNeverOverlapUnderMixedTraffic()
    {
        // Each live item carries its own id across its whole length; a slab that hands out a node twice
        // or loses track of a node shows up as a clobbered id.
        const int ItemSize = 12;
        // The fixed seed replays the same traffic on each run, so a failure can be repeated.
        var random = new Random(1234);
        using var log = new PressureLog();
        FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(8, ItemSize, 2);
        var live = new System.Collections.Generic.List<(nint Address, byte Id)>();
        byte nextId = 1;

        for (int step = 0; step < 5000; step++)
        {
            // An empty live list forces an allocation, as there is nothing to free. Otherwise 55
            // in 100 steps allocate, so the live set tends to grow while frees still keep slabs
            // moving.
            if (live.Count == 0 || random.Next(100) < 55)
            {
                byte* item = (byte*)pool->Alloc();
                new Span<byte>(item, ItemSize).Fill(nextId);
                live.Add(((nint)item, nextId));
                // Ids run from 1 to 250 and then start again at 1, so 0 is never used as a mark.
                nextId = (byte)(nextId % 250 + 1);
            }
            else
            {
                int index = random.Next(live.Count);
                (nint address, byte id) = live[index];
                // A negative index means that no byte differs from the id. The check comes before
                // Free because the item's bytes belong to the pool afterwards.
                Assert.True(new Span<byte>((void*)address, ItemSize).IndexOfAnyExcept(id) < 0);
                pool->Free((void*)address);
                // The last entry fills the gap and the tail is dropped, which avoids shifting the
                // list; the order of live items does not matter.
                live[index] = live[^1];
                live.RemoveAt(live.Count - 1);
            }
        }

        // Items never picked for freeing are checked here, so each item handed out is verified
        // once.
        foreach ((nint address, byte id) in live)
        {
            Assert.True(new Span<byte>((void*)address, ItemSize).IndexOfAnyExcept(id) < 0);
        }

        Assert.True(pool->UnUsedSlabs.SlabCount <= 2);
        pool->Dispose();
        Assert.Equal(0, log.Net);
    }
}
