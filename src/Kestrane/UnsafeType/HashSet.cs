// Invariants, true between any two operations on a live set:
// - _buckets and _entries are both null (a set made with capacity 0 and never added to), or both are the
//   tables of ChainedTable's layout with _bucketLength == _entryLength slots and _count entries used;
// - no two entries in use hold equal values;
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

    // Next of a free entry is StartOfFreeList minus the index of the free entry after it.
    private const int StartOfFreeList = ChainedTable.StartOfFreeList;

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
            bool created = false;
            try
            {
                set->Initialize(capacity);
                created = true;
            }
            finally
            {
                if (!created)
                {
                    NativeMemoryHelper.FreeBlock(set, sizeof(HashSet<T>));
                }
            }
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

    internal readonly Enumerator GetEnumerator(NativeLifetime lifetime) => new(_self, lifetime);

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
            if (ChainedTable.IsInUse(ref entries[i]))
            {
                array[arrayIndex++] = entries[i].Value;
            }
        }
    }

    public bool RemoveRef(in T item)
    {
        if (!ChainedTable.Remove<Entry, T>(_buckets, _bucketLength, _entries, _entryLength, in item, ref _freeList, ref _freeCount))
        {
            return false;
        }

        _version++;
        return true;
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
        // A walk still running sees a change: its wrapper may keep this header for it (NativeLifetime).
        _version++;
        ChainedTable.Release(_buckets, _bucketLength, _entries, _entryLength);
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
        int size = ChainedTable.Allocate(capacity, out _buckets, out _entries);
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
        int found = ChainedTable.Find<Entry, T>(_buckets, _bucketLength, _entries, _entryLength, in value, hashCode);
        if (found >= 0)
        {
            location = found;
            return false;
        }

        // The value may live in this set's entries, which growth frees.
        T copy = value;
        int index;
        if (_freeCount > 0)
        {
            index = ChainedTable.TakeFree<Entry, T>(_entries, ref _freeList, ref _freeCount);
        }
        else
        {
            int count = _count;
            if (count == _entryLength)
            {
                Resize();
            }

            index = count;
            _count = count + 1;
        }

        ref int bucket = ref GetBucketRef(hashCode);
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
    private readonly ref int GetBucketRef(int hashCode) => ref ChainedTable.Bucket(_buckets, _bucketLength, hashCode);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Resize() => Resize(HashHelpers.ExpandPrime(_count), forceNewHashCodes: false);

    private void Resize(int newSize, bool forceNewHashCodes)
    {
        Debug.Assert(newSize >= _entryLength);
        ChainedTable.Grow<Entry, T>(ref _buckets, ref _bucketLength, ref _entries, ref _entryLength, _count, newSize, forceNewHashCodes);
#if DEBUG
        Debug.Assert(IsValid());
#endif
    }

    private readonly int FindItemIndex(in T item) =>
        ChainedTable.Find<Entry, T>(_buckets, _bucketLength, _entries, _entryLength, in item, item.GetHashCode());

#if DEBUG
    internal readonly bool IsValid() =>
        ChainedTable.IsValid<Entry, T>(_buckets, _bucketLength, _entries, _entryLength, _count, _freeList, _freeCount);
#endif

    [StructLayout(LayoutKind.Sequential)]
    private struct Entry : IEquatable<Entry>, IChainedEntry<T>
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

        public readonly bool HasKey(in T key) => Value.Equals(key);

        public readonly int KeyHashCode() => Value.GetHashCode();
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

        // The life of the collection walked, which holds its wrapper; Unowned for a walk of a bare native set.
        private readonly NativeLifetime _lifetime;

        internal Enumerator(HashSet<T>* hashSet)
            : this(hashSet, NativeLifetime.Unowned)
        {
        }

        internal Enumerator(HashSet<T>* hashSet, NativeLifetime lifetime)
        {
            _hashSet = hashSet;
            _version = hashSet->_version;
            _index = 0;
            _current = default;
            _lifetime = lifetime;
        }

        public readonly T Current => _current;

        readonly object IEnumerator.Current
        {
            get
            {
                CheckOwner();
                if (_index == 0 || _index == _hashSet->_count + 1)
                {
                    ThrowHelper.HashSetEnumOpCantHappen();
                }

                GC.KeepAlive(_lifetime);
                return _current;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            // A wrapper's Dispose moves the version on as well, so this one test catches both. The wrapper
            // stays alive through the reads below without a keep-alive on the way out of a step, which would
            // cost the loop its load elimination: the end of the walk, reachable from every step, keeps it.
            HashSet<T>* set = _hashSet;
            if (_version != set->_version)
            {
                // Both calls only throw, so the step's loop keeps its optimisations.
                if (_lifetime.IsReleased)
                {
                    _lifetime.ThrowReleased();
                }

                ThrowHelper.HashSetEnumFailedVersion();
            }

            // Unsigned, because _index is _count + 1 once the walk has ended.
            while ((uint)_index < (uint)set->_count)
            {
                ref Entry entry = ref set->_entries[_index++];
                if (ChainedTable.IsInUse(ref entry))
                {
                    _current = entry.Value;
                    return true;
                }
            }

            _index = set->_count + 1;
            _current = default;
            GC.KeepAlive(_lifetime);
            return false;
        }

        public void Reset()
        {
            CheckOwner();
            if (_version != _hashSet->_version)
            {
                ThrowHelper.HashSetEnumFailedVersion();
            }

            _index = 0;
            _current = default;
        }

        // Empty, so a foreach needs no finally at all.
        public readonly void Dispose()
        {
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly void CheckOwner()
        {
            if (_lifetime.IsReleased)
            {
                _lifetime.ThrowReleased();
            }
        }
    }
}
