// Invariants, true between any two operations on a live set:
// - _buckets and _entries are both null (a set made with capacity 0 and never added to), or both hold a
//   prime number of slots from HashHelpers, _bucketLength == _entryLength, and exactly _bucketLength * 4
//   plus _entryLength * sizeof(Entry) bytes are reported to the memory-pressure accounting;
// - entries 0 .. _count - 1 have been used; an entry in use has Next >= -1, one on the free list has
//   Next == StartOfFreeList - (index of the next free entry, -1 at the end), which is always below -1;
// - a bucket holds 1 + the index of the first entry of its chain, 0 for an empty chain; every entry in use
//   is on the chain of bucket (uint)HashCode % _bucketLength, chains ending at Next == -1;
// - _freeList is the first free entry (-1 when none), _freeCount the length of the free list, and
//   Count == _count - _freeCount;
// - _version changes with every change of the contents.

using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane.UnsafeType;

/// <summary>
/// A hash set of plain values with chained entries, kept in native memory. Made only by <see cref="Create"/>;
/// <see cref="Dispose"/> releases the tables and leaves the header to its owner.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct HashSet<T> : ICollection<T>, IDisposable where T : unmanaged, IEquatable<T>
{
    private const int StackAllocThreshold = 100;

    private const int ShrinkThreshold = 3;

    // Next of a free entry is StartOfFreeList minus the index of the free entry after it, so a free entry
    // always reads below -1 and is told from a chained one by the sign of Next + 1.
    private const int StartOfFreeList = -3;

    // The header's own address, for the enumerators it hands out.
    private HashSet<T>* _self;

    // Bucket heads: 1 + index of the first entry of each chain, 0 for none.
    private int* _buckets;

    // Slots in _buckets.
    private int _bucketLength;

    // Entry storage; entries 0 .. _count - 1 have been used.
    private Entry* _entries;

    // Slots in _entries.
    private int _entryLength;

    // Entries used so far, free ones included.
    private int _count;

    // First free entry; -1 when none.
    private int _freeList;

    // Entries on the free list.
    private int _freeCount;

    // Change counter; wraps around on overflow.
    private int _version;

    public static HashSet<T>* Create(int capacity = 0)
    {
        if (capacity < 0)
        {
            ThrowHelper.HashSetCapacityOutOfRange();
        }

        var set = (HashSet<T>*)NativeMemoryHelper.Alloc((nuint)sizeof(HashSet<T>));
        *set = default;
        set->_self = set;
        set->_freeList = -1;
        if (capacity > 0)
        {
            set->Initialize(capacity);
        }

        return set;
    }

    public readonly int Count => _count - _freeCount;

    public readonly bool IsReadOnly => false;

    // Slots the tables have now; 0 before the first addition to a set made with capacity 0.
    internal readonly int BucketLength => _bucketLength;

    /// <summary>Adds the item unless an equal one is present; answers whether it was added.</summary>
    public bool Add(T item) => AddIfNotPresent(in item, out _);

    public bool AddRef(in T item) => AddIfNotPresent(in item, out _);

    void ICollection<T>.Add(T item) => AddIfNotPresent(in item, out _);

    public readonly Enumerator GetEnumerator() => new(_self);

    readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Empties the set and keeps its tables, so refilling it allocates nothing.</summary>
    public void Clear()
    {
        if (_count > 0)
        {
            new Span<int>(_buckets, _bucketLength).Clear();
            _count = 0;
            _freeList = -1;
            _freeCount = 0;
        }

        _version++;
    }

    public readonly bool Contains(T item) => FindItemIndex(in item) >= 0;

    public readonly bool ContainsRef(in T item) => FindItemIndex(in item) >= 0;

    public readonly void CopyTo(T[] array, int arrayIndex)
    {
        CopyTarget.Check(array, arrayIndex, Count);
        Entry* entries = _entries;
        for (int i = 0; i < _count; i++)
        {
            if (entries[i].Next >= -1)
            {
                array[arrayIndex++] = entries[i].Value;
            }
        }
    }

    public bool RemoveRef(in T item)
    {
        if (_buckets == null)
        {
            return false;
        }

        Entry* entries = _entries;
        uint collisionCount = 0;
        int last = -1;
        int hashCode = item.GetHashCode();
        ref int bucket = ref GetBucketRef(hashCode);
        int i = bucket - 1;
        while (i >= 0)
        {
            ref Entry entry = ref entries[i];
            if (entry.HashCode == hashCode && entry.Value.Equals(item))
            {
                if (last < 0)
                {
                    bucket = entry.Next + 1;
                }
                else
                {
                    entries[last].Next = entry.Next;
                }

                entry.Next = StartOfFreeList - _freeList;
                _freeList = i;
                _freeCount++;
                _version++;
                return true;
            }

            last = i;
            i = entry.Next;
            if (++collisionCount > (uint)_entryLength)
            {
                ThrowHelper.ConcurrentOperationsNotSupported();
            }
        }

        return false;
    }

    public bool Remove(T item) => RemoveRef(in item);

    /// <summary>Finds the stored value equal to <paramref name="equalValue"/>, which may differ in what equality ignores.</summary>
    public readonly bool TryGetValue(in T equalValue, out T actualValue)
    {
        int index = FindItemIndex(in equalValue);
        if (index >= 0)
        {
            actualValue = _entries[index].Value;
            return true;
        }

        actualValue = default;
        return false;
    }

    /// <summary>The address of the stored value equal to <paramref name="key"/>, or null; valid until the next addition.</summary>
    internal readonly T* GetValuePointer(in T key)
    {
        int index = FindItemIndex(in key);
        return index >= 0 ? &_entries[index].Value : null;
    }

    /// <summary>Releases both tables; the header stays for its owner to free.</summary>
    public void Dispose()
    {
        ReleaseTables();
        _buckets = null;
        _entries = null;
        _bucketLength = 0;
        _entryLength = 0;
        _count = 0;
        _freeList = -1;
        _freeCount = 0;
    }

    /// <summary>Makes room for at least <paramref name="capacity"/> values and answers the room there is now.</summary>
    public int EnsureCapacity(int capacity)
    {
        if (capacity < 0)
        {
            ThrowHelper.HashSetCapacityOutOfRange();
        }

        if (_entryLength >= capacity)
        {
            return _entryLength;
        }

        if (_buckets == null)
        {
            return Initialize(capacity);
        }

        int newSize = HashHelpers.GetPrime(capacity);
        Resize(newSize, forceNewHashCodes: false);
        return newSize;
    }

    public override readonly string ToString() => $"HashSet<{typeof(T).Name}>[Count = {Count}, Buckets = {_bucketLength}]";

    private int Initialize(int capacity)
    {
        int size = HashHelpers.GetPrime(capacity);
        _buckets = (int*)NativeMemoryHelper.AllocZeroed((nuint)size, sizeof(int));
        _entries = (Entry*)NativeMemoryHelper.Alloc((nuint)size, (nuint)sizeof(Entry));
        _bucketLength = size;
        _entryLength = size;
        _freeList = -1;
        return size;
    }

    /// <summary>Adds the value unless it is present; <paramref name="location"/> is its entry either way.</summary>
    private bool AddIfNotPresent(in T value, out int location)
    {
        if (_buckets == null)
        {
            Initialize(0);
        }

        int hashCode = value.GetHashCode();
        uint collisionCount = 0;
        ref int bucket = ref GetBucketRef(hashCode);
        int i = bucket - 1;
        while (i >= 0)
        {
            ref Entry entry = ref _entries[i];
            if (entry.HashCode == hashCode && entry.Value.Equals(value))
            {
                location = i;
                return false;
            }

            i = entry.Next;
            if (++collisionCount > (uint)_entryLength)
            {
                ThrowHelper.ConcurrentOperationsNotSupported();
            }
        }

        // The value may live in this set's entries, which growth frees.
        T copy = value;
        int index;
        if (_freeCount > 0)
        {
            index = _freeList;
            _freeCount--;
            _freeList = StartOfFreeList - _entries[index].Next;
        }
        else
        {
            int count = _count;
            if (count == _entryLength)
            {
                Resize();
                bucket = ref GetBucketRef(hashCode);
            }

            index = count;
            _count = count + 1;
        }

        ref Entry added = ref _entries[index];
        added.HashCode = hashCode;
        added.Next = bucket - 1;
        added.Value = copy;
        bucket = index + 1;
        _version++;
        location = index;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly ref int GetBucketRef(int hashCode) => ref _buckets[(uint)hashCode % (uint)_bucketLength];

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Resize() => Resize(HashHelpers.ExpandPrime(_count), forceNewHashCodes: false);

    // Entries keep their indices, so an enumeration that spans a growth sees every value once.
    private void Resize(int newSize, bool forceNewHashCodes)
    {
        Debug.Assert(newSize >= _entryLength);
        var entries = (Entry*)NativeMemoryHelper.Alloc((nuint)newSize, (nuint)sizeof(Entry));
        int count = _count;
        NativeMemory.Copy(_entries, entries, (nuint)count * (nuint)sizeof(Entry));
        if (forceNewHashCodes)
        {
            for (int i = 0; i < count; i++)
            {
                if (entries[i].Next >= -1)
                {
                    entries[i].HashCode = entries[i].Value.GetHashCode();
                }
            }
        }

        var buckets = (int*)NativeMemoryHelper.AllocZeroed((nuint)newSize, sizeof(int));
        ReleaseTables();
        _buckets = buckets;
        _entries = entries;
        _bucketLength = newSize;
        _entryLength = newSize;

        for (int i = 0; i < count; i++)
        {
            ref Entry entry = ref entries[i];
            if (entry.Next >= -1)
            {
                ref int bucket = ref GetBucketRef(entry.HashCode);
                entry.Next = bucket - 1;
                bucket = i + 1;
            }
        }

#if DEBUG
        Debug.Assert(IsValid());
#endif
    }

    private readonly void ReleaseTables()
    {
        if (_buckets != null)
        {
            NativeMemoryHelper.Free(_buckets);
            NativeMemoryHelper.RemoveNativeMemoryByte((long)_bucketLength * sizeof(int));
            NativeMemoryHelper.Free(_entries);
            NativeMemoryHelper.RemoveNativeMemoryByte((long)_entryLength * sizeof(Entry));
        }
    }

    private readonly int FindItemIndex(in T item)
    {
        if (_buckets == null)
        {
            return -1;
        }

        Entry* entries = _entries;
        uint collisionCount = 0;
        int hashCode = item.GetHashCode();
        int i = GetBucketRef(hashCode) - 1;
        while (i >= 0)
        {
            ref Entry entry = ref entries[i];
            if (entry.HashCode == hashCode && entry.Value.Equals(item))
            {
                return i;
            }

            i = entry.Next;
            if (++collisionCount > (uint)_entryLength)
            {
                ThrowHelper.ConcurrentOperationsNotSupported();
            }
        }

        return -1;
    }

#if DEBUG
    internal readonly bool IsValid()
    {
        if (_buckets == null)
        {
            return _entries == null && _count == 0 && _freeCount == 0 && _freeList == -1;
        }

        if (_bucketLength != _entryLength || _count > _entryLength || !HashHelpers.IsPrime(_bucketLength))
        {
            return false;
        }

        int chained = 0;
        for (int b = 0; b < _bucketLength; b++)
        {
            for (int i = _buckets[b] - 1; i >= 0; i = _entries[i].Next)
            {
                if (i >= _count || (uint)_entries[i].HashCode % (uint)_bucketLength != b || ++chained > _count)
                {
                    return false;
                }
            }
        }

        int free = 0;
        for (int i = _freeList; i >= 0; i = StartOfFreeList - _entries[i].Next)
        {
            if (i >= _count || _entries[i].Next >= -1 || ++free > _count)
            {
                return false;
            }
        }

        return free == _freeCount && chained + free == _count;
    }
#endif

    [StructLayout(LayoutKind.Sequential)]
    private struct Entry : IEquatable<Entry>
    {
        // The value's hash code, kept so that growth and lookups skip most equality calls.
        public int HashCode;

        // In a chain: the next entry's index, -1 at the end. On the free list: StartOfFreeList - next free.
        public int Next;

        public T Value;

        public readonly bool Equals(Entry other) =>
            HashCode == other.HashCode && Next == other.Next && Value.Equals(other.Value);

        public override readonly bool Equals(object? obj) => obj is Entry other && Equals(other);

        public override readonly int GetHashCode() => System.HashCode.Combine(HashCode, Next, Value);
    }

    /// <summary>Walks the values in entry order; any change of the set since its creation ends the walk with an error.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        // The set walked; fixed at construction.
        private readonly HashSet<T>* _hashSet;

        // The set's version when the walk began.
        private readonly int _version;

        // The next entry to look at; _count + 1 once the walk has ended.
        private int _index;

        // The value of the last step.
        private T _current;

        internal Enumerator(HashSet<T>* hashSet)
        {
            _hashSet = hashSet;
            _version = hashSet->_version;
            _index = 0;
            _current = default;
        }

        public readonly T Current => _current;

        readonly object IEnumerator.Current
        {
            get
            {
                if (_index == 0 || _index == _hashSet->_count + 1)
                {
                    ThrowHelper.HashSetEnumOpCantHappen();
                }

                return _current;
            }
        }

        public bool MoveNext()
        {
            HashSet<T>* set = _hashSet;
            if (_version != set->_version)
            {
                ThrowHelper.HashSetEnumFailedVersion();
            }

            // Unsigned, because _index is _count + 1 once the walk has ended.
            while ((uint)_index < (uint)set->_count)
            {
                ref Entry entry = ref set->_entries[_index++];
                if (entry.Next >= -1)
                {
                    _current = entry.Value;
                    return true;
                }
            }

            _index = set->_count + 1;
            _current = default;
            return false;
        }

        public void Reset()
        {
            if (_version != _hashSet->_version)
            {
                ThrowHelper.HashSetEnumFailedVersion();
            }

            _index = 0;
            _current = default;
        }

        public readonly void Dispose()
        {
        }
    }
}
