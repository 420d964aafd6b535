// A slab block is a Slab header followed directly by BlockSize nodes; a node is the 8-byte link word
// followed by ItemSize bytes of item, so node i starts i * (ItemSize + 8) bytes after the header and an
// item's address is its node's address plus 8. ItemSize is used as given, with no rounding for alignment.
//
// Invariants, true between any two operations on a live pool:
// - every slab of the pool is in exactly one of InUsedSlabs and UnUsedSlabs, and each list's SlabCount
//   is the number of slabs linked into it;
// - in InUsedSlabs every slab with a free node comes before every full slab, and Top has a free node;
// - every slab in UnUsedSlabs is all free; the slab parked last is Top, the one parked longest ago Bottom;
// - within a slab the free nodes form a last-in first-out list of FreeSize nodes, a fresh slab's list
//   running through its nodes in ascending address order;
// - a handed-out item's link word names its slab; a free node's names the next free node.
// A parked slab is never drawn from again: it waits to be pushed out past MaxUnUsedSlabs, released by
// ReleaseUnUsedSlabs, or freed with the pool. That keeps Free's bookkeeping to at most three slabs.

using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane;

/// <summary>
/// Hands out items of one fixed size from slabs, so drawing an item costs a native allocation only when
/// every slab is full, and giving one back finds its slab at once through the link word in front of it.
/// The pool record lives in native memory: <see cref="Create"/> returns its address and
/// <see cref="Dispose"/> releases everything, the record included.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct FixedSizeMemoryPool : IDisposable
{
    // The most all-free slabs kept parked before the oldest is freed.
    public int MaxUnUsedSlabs;

    // Bytes per item, as given to Create.
    public int ItemSize;

    // Items per slab.
    public int BlockSize;

    // The slabs that items are drawn from.
    public SlabLinkedList InUsedSlabs;

    // All-free slabs waiting to be freed.
    public SlabLinkedList UnUsedSlabs;

    public readonly FixedSizeMemoryPool* Self =>
        (FixedSizeMemoryPool*)Unsafe.AsPointer(ref Unsafe.AsRef(in this));

    public static FixedSizeMemoryPool* Create(int blockSize, int itemSize, int maxUnUsedSlabs = 3)
    {
        // Every slab has the same size, so a size that cannot be had is refused here, before anything exists.
        Slab.BlockBytes(blockSize, itemSize);
        var pool = (FixedSizeMemoryPool*)NativeMemoryHelper.Alloc((nuint)sizeof(FixedSizeMemoryPool));
        if (pool == null)
        {
            ThrowNullBlock();
        }

        bool created = false;
        try
        {
            pool->MaxUnUsedSlabs = maxUnUsedSlabs;
            pool->ItemSize = itemSize;
            pool->BlockSize = blockSize;
            pool->InUsedSlabs = new SlabLinkedList(Slab.Create(blockSize, itemSize, null, null));
            pool->UnUsedSlabs = new SlabLinkedList(null);
            created = true;
        }
        finally
        {
            if (!created)
            {
                NativeMemoryHelper.FreeBlock(pool, sizeof(FixedSizeMemoryPool));
            }
        }

        return pool;
    }

    /// <summary>An item of <see cref="ItemSize"/> bytes; its bytes are not initialised.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void* Alloc()
    {
        Slab* top = InUsedSlabs.Top;
        void* item = top->Alloc();
        if (top->IsAllAlloc())
        {
            OnTopFull();
        }

        return item;
    }

    /// <summary>Gives back an item that this pool's <see cref="Alloc"/> handed out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Free(void* ptr)
    {
        Debug.Assert(ptr != null, "the null address is no item of the pool");
        var node = (ListNode*)((byte*)ptr - sizeof(ListNode));
        Slab* slab = node->ParentSlab;
        slab->Free(node);
        if (slab != InUsedSlabs.Top)
        {
            BringToTop(slab);
        }
    }

    /// <summary>Frees every parked slab.</summary>
    public void ReleaseUnUsedSlabs()
    {
        DisposeChain(UnUsedSlabs.Top);
        UnUsedSlabs = new SlabLinkedList(null);
    }

    /// <summary>Frees every slab and the pool record; items still handed out die with their slabs.</summary>
    public void Dispose()
    {
        DisposeChain(InUsedSlabs.Top);
        ReleaseUnUsedSlabs();
        NativeMemoryHelper.Free(Self);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(FixedSizeMemoryPool));
    }

    // The top just filled up. Full slabs sink to the bottom; when the next one is full as well, every
    // in-use slab is, and only a fresh slab can serve the next Alloc.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void OnTopFull()
    {
        InUsedSlabs.MoveTopToBottom();
        if (InUsedSlabs.Top->IsAllAlloc())
        {
            InUsedSlabs.AddToTop(Slab.Create(BlockSize, ItemSize, null, null));
        }

#if DEBUG
        Debug.Assert(IsValid());
#endif
    }

    // A slab below the top got a free node. A top left all free is parked only now, once the frees have
    // moved on to another slab, so a pool that keeps drawing and returning one item never churns slabs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void BringToTop(Slab* slab)
    {
        Slab* top = InUsedSlabs.Top;
        if (top->IsAllFree())
        {
            InUsedSlabs.SplitOut(top);
            UnUsedSlabs.AddToTop(top);
            if (UnUsedSlabs.SlabCount > MaxUnUsedSlabs)
            {
                Slab* oldest = UnUsedSlabs.Bottom;
                UnUsedSlabs.SplitOut(oldest);
                oldest->Dispose();
            }
        }

        if (slab != InUsedSlabs.Top)
        {
            InUsedSlabs.SplitOut(slab);
            InUsedSlabs.AddToTop(slab);
        }

#if DEBUG
        Debug.Assert(IsValid());
#endif
    }

    private static void DisposeChain(Slab* slab)
    {
        while (slab != null)
        {
            Slab* next = slab->Next;
            slab->Dispose();
            slab = next;
        }
    }

    // The host allocator throws when it has no memory left, so this guards only against an allocator
    // that answers with the null address instead.
    [DoesNotReturn]
    private static void ThrowNullBlock() => throw new NullReferenceException();

#if DEBUG
    private readonly bool IsValid()
    {
        if (!InUsedSlabs.IsValid() || !UnUsedSlabs.IsValid() || InUsedSlabs.Top == null)
        {
            return false;
        }

        bool seenFull = false;
        for (Slab* slab = InUsedSlabs.Top; slab != null; slab = slab->Next)
        {
            if (slab->IsAllAlloc())
            {
                seenFull = true;
            }
            else if (seenFull)
            {
                return false;
            }
        }

        for (Slab* slab = UnUsedSlabs.Top; slab != null; slab = slab->Next)
        {
            if (!slab->IsAllFree())
            {
                return false;
            }
        }

        return !InUsedSlabs.Top->IsAllAlloc() && UnUsedSlabs.SlabCount <= Math.Max(MaxUnUsedSlabs, 0);
    }
#endif

    /// <summary>The header at the start of every slab block.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Slab : IDisposable
    {
        // Nodes in this slab.
        public int BlockSize;

        // Nodes now free.
        public int FreeSize;

        // Bytes per item.
        public int ItemSize;

        // First free node; null when none is free.
        public ListNode* FreeList;

        // Neighbour on the Top side of its list; null at the top.
        public Slab* Prev;

        // Neighbour on the Bottom side of its list; null at the bottom.
        public Slab* Next;

        public readonly Slab* Self => (Slab*)Unsafe.AsPointer(ref Unsafe.AsRef(in this));

        public static Slab* Create(int blockSize, int itemSize, Slab* prevSlab, Slab* nextSlab)
        {
            long size = BlockBytes(blockSize, itemSize);
            var slab = (Slab*)NativeMemoryHelper.Alloc((nuint)size);
            if (slab == null)
            {
                ThrowNullBlock();
            }

            slab->BlockSize = blockSize;
            slab->FreeSize = blockSize;
            slab->ItemSize = itemSize;
            slab->Prev = prevSlab;
            slab->Next = nextSlab;

            // Threaded from the last node down so the list runs in ascending address order.
            ListNode* next = null;
            int stride = itemSize + sizeof(ListNode);
            byte* nodes = (byte*)(slab + 1);
            for (int i = blockSize - 1; i >= 0; i--)
            {
                var node = (ListNode*)(nodes + (nint)i * stride);
                node->Next = next;
                next = node;
            }

            slab->FreeList = next;
            return slab;
        }

        /// <summary>Takes the first free node and answers its item's address.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void* Alloc()
        {
            ListNode* node = FreeList;
            FreeSize--;
            FreeList = node->Next;
            node->ParentSlab = Self;
            return node + 1;
        }

        /// <summary>Takes a node (not an item address) back onto the free list.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Free(ListNode* node)
        {
            // Giving an item back twice is the caller's fault, as with any allocator; only debug builds look.
            Debug.Assert(FreeSize < BlockSize, "an item was given back twice");
            FreeSize++;
            node->Next = FreeList;
            FreeList = node;
        }

        public readonly bool IsAllFree() => FreeSize == BlockSize;

        public readonly bool IsAllAlloc() => FreeSize == 0;

        public void Dispose()
        {
            long size = BlockBytes(BlockSize, ItemSize);
            NativeMemoryHelper.Free(Self);
            NativeMemoryHelper.RemoveNativeMemoryByte(size);
        }

#if DEBUG
        internal readonly bool HasConsistentFreeList()
        {
            int free = 0;
            for (ListNode* node = FreeList; node != null && free <= BlockSize; node = node->Next)
            {
                free++;
            }

            return free == FreeSize && FreeSize >= 0 && FreeSize <= BlockSize;
        }
#endif

        // In 64-bit arithmetic, the same way at creation and release, so both report the same size. Negative
        // counts would make a block shorter than its header; a slab past the allocator's limit would wrap.
        internal static long BlockBytes(int blockSize, int itemSize)
        {
            if (blockSize < 0 || itemSize < 0)
            {
                throw new ArgumentOutOfRangeException(blockSize < 0 ? nameof(blockSize) : nameof(itemSize));
            }

            long nodes = NativeMemoryHelper.ArrayBytes((ulong)blockSize, (ulong)itemSize + (ulong)sizeof(ListNode));
            return NativeMemoryHelper.CheckedBytes((ulong)(sizeof(Slab) + nodes));
        }
    }

    /// <summary>A doubly linked list through the slabs' <see cref="Slab.Prev"/> and <see cref="Slab.Next"/>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SlabLinkedList
    {
        // Slabs in the list.
        public int SlabCount;

        // First slab; null when the list is empty.
        public Slab* Top;

        // Last slab; null when the list is empty.
        public Slab* Bottom;

        public SlabLinkedList(Slab* initSlab)
        {
            Top = initSlab;
            Bottom = initSlab;
            SlabCount = initSlab == null ? 0 : 1;
        }

        public void MoveTopToBottom()
        {
            if (Top == Bottom)
            {
                return;
            }

            Slab* oldTop = Top;
            Top = oldTop->Next;
            Top->Prev = null;
            Bottom->Next = oldTop;
            oldTop->Prev = Bottom;
            oldTop->Next = null;
            Bottom = oldTop;
        }

        public void AddToTop(Slab* slab)
        {
            SlabCount++;
            if (Top == null)
            {
                Top = slab;
                Bottom = slab;
                slab->Prev = null;
                slab->Next = null;
                return;
            }

            slab->Prev = null;
            slab->Next = Top;
            Top->Prev = slab;
            Top = slab;
        }

        public void SplitOut(Slab* splitSlab)
        {
            SlabCount--;
            if (Top == Bottom)
            {
                Top = null;
                Bottom = null;
            }
            else if (splitSlab == Top)
            {
                Top = splitSlab->Next;
                Top->Prev = null;
            }
            else if (splitSlab == Bottom)
            {
                Bottom = splitSlab->Prev;
                Bottom->Next = null;
            }
            else
            {
                splitSlab->Prev->Next = splitSlab->Next;
                splitSlab->Next->Prev = splitSlab->Prev;
            }

            splitSlab->Prev = null;
            splitSlab->Next = null;
        }

#if DEBUG
        internal readonly bool IsValid()
        {
            if (Top == null || Bottom == null)
            {
                return Top == Bottom && SlabCount == 0;
            }

            int count = 0;
            Slab* previous = null;
            for (Slab* slab = Top; slab != null; slab = slab->Next)
            {
                if (slab->Prev != previous || !slab->HasConsistentFreeList())
                {
                    return false;
                }

                previous = slab;
                count++;
            }

            return previous == Bottom && count == SlabCount;
        }
#endif
    }

    /// <summary>
    /// The link word in front of every item, read in two ways: the next free node while the node is free,
    /// the owning slab while the item is handed out. One word serves both, so a slab spends 8 bytes per
    /// item on bookkeeping and nothing else.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 8)]
    public struct ListNode
    {
        // While free: the next free node of its slab.
        [FieldOffset(0)]
        public ListNode* Next;

        // While handed out: the slab that owns the item.
        [FieldOffset(0)]
        public Slab* ParentSlab;
    }
}
