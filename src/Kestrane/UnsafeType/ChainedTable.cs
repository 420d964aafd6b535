// The table layout shared by the hash set and the hash map:
// - buckets and entries both hold a prime number of slots from HashHelpers, and are reported to the
//   memory-pressure accounting at bucketLength * 4 and entryLength * sizeof(TEntry) bytes; both are
//   allocated together or not at all;
// - a bucket holds 1 + the index of the first entry of its chain, 0 for an empty chain; chains run through
//   Next and end at -1, and every entry in use is on the chain of bucket (uint)HashCode % bucketLength;
// - entries 0 .. count - 1 have been used; one on the free list has Next == StartOfFreeList - (index of the
//   next free entry, -1 at the end), always below -1, so an entry is in use exactly when Next >= -1.

using System.Runtime.CompilerServices;

namespace Kestrane.UnsafeType;

/// <summary>
/// An entry of a chained hash table. Its layout must begin with a <see cref="ChainLink"/>: the two signed
/// 32-bit fields HashCode and Next, in that order, which the table reads and writes in place.
/// </summary>
internal interface IChainedEntry<TKey> where TKey : unmanaged, IEquatable<TKey>
{
    // Whether the entry is the one of this key.
    bool HasKey(in TKey key);

    // The hash code of the entry's key, computed anew.
    int KeyHashCode();
}

/// <summary>The head of every chained entry.</summary>
internal struct ChainLink
{
    // The key's hash code, kept so that growth and lookups skip most equality calls.
    public int HashCode;

    // In a chain: the next entry's index, -1 at the end. On the free list: StartOfFreeList - next free.
    public int Next;
}

/// <summary>The operations on a chained hash table that do not depend on what an entry carries besides its key.</summary>
internal static unsafe class ChainedTable
{
    internal const int StartOfFreeList = -3;

    /// <summary>Takes both tables for at least <paramref name="capacity"/> entries; the buckets start empty.</summary>
    internal static int Allocate<TEntry>(int capacity, out int* buckets, out TEntry* entries) where TEntry : unmanaged
    {
        int size = HashHelpers.GetPrime(capacity);
        AllocateTables(size, out buckets, out entries);
        return size;
    }

    // Both tables or neither: sizes past the allocator's limit are refused before either exists, and a
    // failure of the second allocation gives the first one back.
    private static void AllocateTables<TEntry>(int size, out int* buckets, out TEntry* entries) where TEntry : unmanaged
    {
        NativeMemoryHelper.ArrayBytes((ulong)size, sizeof(int));
        NativeMemoryHelper.ArrayBytes((ulong)size, (ulong)sizeof(TEntry));
        int* newBuckets = (int*)NativeMemoryHelper.AllocZeroed((nuint)size, sizeof(int));
        bool created = false;
        try
        {
            entries = (TEntry*)NativeMemoryHelper.Alloc((nuint)size, (nuint)sizeof(TEntry));
            created = true;
        }
        finally
        {
            if (!created)
            {
                NativeMemoryHelper.FreeBlock(newBuckets, (long)size * sizeof(int));
            }
        }

        buckets = newBuckets;
    }

    internal static void Release<TEntry>(int* buckets, int bucketLength, TEntry* entries, int entryLength) where TEntry : unmanaged
    {
        if (buckets != null)
        {
            NativeMemoryHelper.Free(buckets);
            NativeMemoryHelper.RemoveNativeMemoryByte((long)bucketLength * sizeof(int));
            NativeMemoryHelper.Free(entries);
            NativeMemoryHelper.RemoveNativeMemoryByte((long)entryLength * sizeof(TEntry));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref int Bucket(int* buckets, int bucketLength, int hashCode) =>
        ref buckets[(uint)hashCode % (uint)bucketLength];

    /// <summary>The index of the entry holding <paramref name="key"/>, or -1.</summary>
    internal static int Find<TEntry, TKey>(int* buckets, int bucketLength, TEntry* entries, int entryLength, in TKey key, int hashCode)
        where TEntry : unmanaged, IChainedEntry<TKey>
        where TKey : unmanaged, IEquatable<TKey>
    {
        if (buckets == null)
        {
            return -1;
        }

        uint collisionCount = 0;
        int i = Bucket(buckets, bucketLength, hashCode) - 1;
        while (i >= 0)
        {
            ref TEntry entry = ref entries[i];
            ref ChainLink link = ref Link(ref entry);
            if (link.HashCode == hashCode && entry.HasKey(in key))
            {
                return i;
            }

            i = link.Next;

            // More links than entries: the chain has a cycle, which only unsynchronised use can make.
            if (++collisionCount > (uint)entryLength)
            {
                ThrowHelper.ConcurrentOperationsNotSupported();
            }
        }

        return -1;
    }

    /// <summary>Unlinks the entry holding <paramref name="key"/> onto the free list; answers whether there was one.</summary>
    internal static bool Remove<TEntry, TKey>(int* buckets, int bucketLength, TEntry* entries, int entryLength, in TKey key, ref int freeList, ref int freeCount)
        where TEntry : unmanaged, IChainedEntry<TKey>
        where TKey : unmanaged, IEquatable<TKey>
    {
        if (buckets == null)
        {
            return false;
        }

        uint collisionCount = 0;
        int last = -1;
        int hashCode = key.GetHashCode();
        ref int bucket = ref Bucket(buckets, bucketLength, hashCode);
        int i = bucket - 1;
        while (i >= 0)
        {
            ref TEntry entry = ref entries[i];
            ref ChainLink link = ref Link(ref entry);
            if (link.HashCode == hashCode && entry.HasKey(in key))
            {
                if (last < 0)
                {
                    bucket = link.Next + 1;
                }
                else
                {
                    Link(ref entries[last]).Next = link.Next;
                }

                link.Next = StartOfFreeList - freeList;
                freeList = i;
                freeCount++;
                return true;
            }

            last = i;
            i = link.Next;
            if (++collisionCount > (uint)entryLength)
            {
                ThrowHelper.ConcurrentOperationsNotSupported();
            }
        }

        return false;
    }

    /// <summary>Takes the first free entry off the free list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int TakeFree<TEntry, TKey>(TEntry* entries, ref int freeList, ref int freeCount)
        where TEntry : unmanaged, IChainedEntry<TKey>
        where TKey : unmanaged, IEquatable<TKey>
    {
        int index = freeList;
        freeCount--;
        freeList = StartOfFreeList - Link(ref entries[index]).Next;
        return index;
    }

    /// <summary>
    /// Moves the first <paramref name="count"/> entries into larger tables and chains them anew. Entries
    /// keep their indices, so an enumeration's order survives a growth.
    /// </summary>
    internal static void Grow<TEntry, TKey>(ref int* buckets, ref int bucketLength, ref TEntry* entries, ref int entryLength, int count, int newSize, bool forceNewHashCodes)
        where TEntry : unmanaged, IChainedEntry<TKey>
        where TKey : unmanaged, IEquatable<TKey>
    {
        AllocateTables(newSize, out int* newBuckets, out TEntry* newEntries);
        Buffer.MemoryCopy(entries, newEntries, (long)newSize * sizeof(TEntry), (long)count * sizeof(TEntry));
        Release(buckets, bucketLength, entries, entryLength);
        buckets = newBuckets;
        entries = newEntries;
        bucketLength = newSize;
        entryLength = newSize;

        for (int i = 0; i < count; i++)
        {
            ref TEntry entry = ref newEntries[i];
            ref ChainLink link = ref Link(ref entry);
            if (link.Next >= -1)
            {
                if (forceNewHashCodes)
                {
                    link.HashCode = entry.KeyHashCode();
                }

                ref int bucket = ref Bucket(newBuckets, newSize, link.HashCode);
                link.Next = bucket - 1;
                bucket = i + 1;
            }
        }
    }

    /// <summary>Whether the entry is in use rather than on the free list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsInUse<TEntry>(ref TEntry entry) where TEntry : unmanaged => Link(ref entry).Next >= -1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref ChainLink Link<TEntry>(ref TEntry entry) where TEntry : unmanaged => ref Unsafe.As<TEntry, ChainLink>(ref entry);

#if DEBUG
    /// <summary>Checks every invariant of the layout, free list and counts included.</summary>
    internal static bool IsValid<TEntry, TKey>(int* buckets, int bucketLength, TEntry* entries, int entryLength, int count, int freeList, int freeCount)
        where TEntry : unmanaged, IChainedEntry<TKey>
        where TKey : unmanaged, IEquatable<TKey>
    {
        if (buckets == null)
        {
            return entries == null && count == 0 && freeCount == 0 && freeList == -1;
        }

        if (bucketLength != entryLength || count > entryLength || !HashHelpers.IsPrime(bucketLength))
        {
            return false;
        }

        int chained = 0;
        for (int b = 0; b < bucketLength; b++)
        {
            for (int i = buckets[b] - 1; i >= 0; i = Link(ref entries[i]).Next)
            {
                if (i >= count || (uint)Link(ref entries[i]).HashCode % (uint)bucketLength != b || ++chained > count)
                {
                    return false;
                }
            }
        }

        int free = 0;
        for (int i = freeList; i >= 0; i = StartOfFreeList - Link(ref entries[i]).Next)
        {
            if (i >= count || Link(ref entries[i]).Next >= -1 || ++free > count)
            {
                return false;
            }
        }

        return free == freeCount && chained + free == count;
    }
#endif
}
