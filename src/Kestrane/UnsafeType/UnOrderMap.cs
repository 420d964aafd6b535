// Invariants, true between any two operations on a live map:
// - _buckets and _entries are both null (a map made with capacity 0 and never added to), or both are the
//   tables of ChainedTable's layout with _bucketLength == _entryLength slots and _count entries used;
// - no two entries in use hold equal keys;
// - _freeList is the first free entry (-1 when none), _freeCount the length of the free list, and
//   Count == _count - _freeCount;
// - _version changes with every change of the contents, a value overwritten in place included.

using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane.UnsafeType;

/// <summary>
/// A hash map from plain keys to plain values with chained entries, kept in native memory. Made only by
/// <see cref="Create"/>; <see cref="Dispose"/> releases the tables and leaves the header to its owner.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct UnOrderMap<T, K> : IEnumerable<MapPair<T, K>>
    where T : unmanaged, IEquatable<T>, IComparable<T>
    where K : unmanaged, IEquatable<K>
{
    private const int StackAllocThreshold = 100;

    private const int ShrinkThreshold = 3;

    // Next of a free entry is StartOfFreeList minus the index of the free entry after it.
    private const int StartOfFreeList = ChainedTable.StartOfFreeList;

    // The header's own address, for the enumerators it hands out.
    private UnOrderMap<T, K>* _self;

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

    public static UnOrderMap<T, K>* Create(int capacity = 0)
    {
        if (capacity < 0)
        {
            ThrowHelper.HashSetCapacityOutOfRange();
        }

        var map = (UnOrderMap<T, K>*)NativeMemoryHelper.Alloc((nuint)sizeof(UnOrderMap<T, K>));
        *map = default;
        map->_self = map;
        map->_freeList = -1;
        if (capacity > 0)
        {
            bool created = false;
            try
            {
                map->Initialize(capacity);
                created = true;
            }
            finally
            {
                if (!created)
                {
                    NativeMemoryHelper.FreeBlock(map, sizeof(UnOrderMap<T, K>));
                }
            }
        }

        return map;
    }

    /// <summary>
    /// The value of <paramref name="key"/>, or the zero value when the key is absent (a lookup that must tell
    /// the two apart uses <see cref="TryGetValue"/>); setting adds the key or overwrites its value.
    /// </summary>
    public K this[T key]
    {
        readonly get
        {
            int index = FindItemIndex(in key);
            return index >= 0 ? _entries[index].Value : default;
        }
        set => TryInsert(in key, in value, InsertionBehavior.OverwriteExisting);
    }

    public readonly int Count => _count - _freeCount;

    // Slots the tables have now; 0 before the first addition to a map made with capacity 0.
    internal readonly int BucketLength => _bucketLength;

    /// <summary>Adds the pair unless the key is present; answers whether it was added.</summary>
    public bool Add(T key, K value) => TryInsert(in key, in value, InsertionBehavior.None);

    public bool AddRef(in T key, in K value) => TryInsert(in key, in value, InsertionBehavior.None);

    public readonly Enumerator GetEnumerator() => new(_self);

    internal readonly Enumerator GetEnumerator(NativeLifetime lifetime) => new(_self, lifetime);

    readonly IEnumerator<MapPair<T, K>> IEnumerable<MapPair<T, K>>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Empties the map and keeps its tables, so refilling it allocates nothing.</summary>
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

    public readonly bool ContainsKey(T key) => FindItemIndex(in key) >= 0;

    public readonly bool ContainsKeyRef(in T key) => FindItemIndex(in key) >= 0;

    /// <summary>Copies the keys, in entry order.</summary>
    public readonly void CopyTo(T[] array, int arrayIndex)
    {
        CopyTarget.Check(array, arrayIndex, Count);
        Entry* entries = _entries;
        for (int i = 0; i < _count; i++)
        {
            if (ChainedTable.IsInUse(ref entries[i]))
            {
                array[arrayIndex++] = entries[i].Key;
            }
        }
    }

    public bool RemoveRef(in T key)
    {
        if (!ChainedTable.Remove<Entry, T>(_buckets, _bucketLength, _entries, _entryLength, in key, ref _freeList, ref _freeCount))
        {
            return false;
        }

        _version++;
        return true;
    }

    /// <summary>Removes the key <paramref name="item"/> and its value.</summary>
    public bool Remove(T item) => RemoveRef(in item);

    public readonly bool TryGetValue(in T key, out K actualValue)
    {
        int index = FindItemIndex(in key);
        if (index >= 0)
        {
            actualValue = _entries[index].Value;
            return true;
        }

        actualValue = default;
        return false;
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

    /// <summary>Makes room for at least <paramref name="capacity"/> pairs and answers the room there is now.</summary>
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

    public override readonly string ToString() =>
        $"UnOrderMap<{typeof(T).Name}, {typeof(K).Name}>[Count = {Count}, Buckets = {_bucketLength}]";

    private int Initialize(int capacity)
    {
        int size = ChainedTable.Allocate(capacity, out _buckets, out _entries);
        _bucketLength = size;
        _entryLength = size;
        _freeList = -1;
        return size;
    }

    /// <summary>Stores the pair; <paramref name="insertionBehavior"/> says what happens when the key is present.</summary>
    private bool TryInsert(in T key, in K value, InsertionBehavior insertionBehavior)
    {
        if (_buckets == null)
        {
            Initialize(0);
        }

        int hashCode = key.GetHashCode();
        int found = ChainedTable.Find<Entry, T>(_buckets, _bucketLength, _entries, _entryLength, in key, hashCode);
        if (found >= 0)
        {
            if (insertionBehavior == InsertionBehavior.OverwriteExisting)
            {
                _entries[found].Value = value;
                _version++;
                return true;
            }

            if (insertionBehavior == InsertionBehavior.ThrowOnExisting)
            {
                ThrowHelper.ThrowAddingDuplicateWithKeyArgumentException();
            }

            return false;
        }

        // Both may live in this map's entries, which growth frees.
        T keyCopy = key;
        K valueCopy = value;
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
        added.Key = keyCopy;
        added.Value = valueCopy;
        bucket = index + 1;
        _version++;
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

    private readonly int FindItemIndex(in T key) =>
        ChainedTable.Find<Entry, T>(_buckets, _bucketLength, _entries, _entryLength, in key, key.GetHashCode());

#if DEBUG
    internal readonly bool IsValid() =>
        ChainedTable.IsValid<Entry, T>(_buckets, _bucketLength, _entries, _entryLength, _count, _freeList, _freeCount);
#endif

    [StructLayout(LayoutKind.Sequential)]
    private struct Entry : IEquatable<Entry>, IChainedEntry<T>
    {
        // The key's hash code.
        public int HashCode;

        // In a chain: the next entry's index, -1 at the end. On the free list: StartOfFreeList - next free.
        public int Next;

        public T Key;

        public K Value;

        public readonly bool Equals(Entry other) =>
            HashCode == other.HashCode && Next == other.Next && Key.Equals(other.Key) && Value.Equals(other.Value);

        public override readonly bool Equals(object? obj) => obj is Entry other && Equals(other);

        public override readonly int GetHashCode() => System.HashCode.Combine(HashCode, Next, Key, Value);

        public readonly bool HasKey(in T key) => Key.Equals(key);

        public readonly int KeyHashCode() => Key.GetHashCode();
    }

    /// <summary>What an insertion does when the key is already present.</summary>
    public enum InsertionBehavior : byte
    {
        None = 0,
        OverwriteExisting = 1,
        ThrowOnExisting = 2,
    }

    /// <summary>Walks the pairs in entry order; any change of the map since its creation ends the walk with an error.</summary>
    public struct Enumerator : IEnumerator<MapPair<T, K>>
    {
        // The map walked; fixed at construction.
        private readonly UnOrderMap<T, K>* _unOrderMap;

        // The map's version when the walk began.
        private readonly int _version;

        // The next entry to look at; _count + 1 once the walk has ended.
        private int _index;

        // The pair of the last step.
        private MapPair<T, K> _current;

        // The life of the collection walked, which holds its wrapper; Unowned for a walk of a bare native map.
        private readonly NativeLifetime _lifetime;

        internal Enumerator(UnOrderMap<T, K>* unOrderMap)
            : this(unOrderMap, NativeLifetime.Unowned)
        {
        }

        internal Enumerator(UnOrderMap<T, K>* unOrderMap, NativeLifetime lifetime)
        {
            _unOrderMap = unOrderMap;
            _version = unOrderMap->_version;
            _index = 0;
            _current = default;
            _lifetime = lifetime;
        }

        public readonly MapPair<T, K> Current => _current;

        readonly object IEnumerator.Current
        {
            get
            {
                CheckOwner();
                if (_index == 0 || _index == _unOrderMap->_count + 1)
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
            UnOrderMap<T, K>* map = _unOrderMap;
            if (_version != map->_version)
            {
                // Both calls only throw, so the step's loop keeps its optimisations.
                if (_lifetime.IsReleased)
                {
                    _lifetime.ThrowReleased();
                }

                ThrowHelper.HashSetEnumFailedVersion();
            }

            while ((uint)_index < (uint)map->_count)
            {
                ref Entry entry = ref map->_entries[_index++];
                if (ChainedTable.IsInUse(ref entry))
                {
                    _current = new MapPair<T, K>(entry.Key, entry.Value);
                    return true;
                }
            }

            _index = map->_count + 1;
            _current = default;
            GC.KeepAlive(_lifetime);
            return false;
        }

        public void Reset()
        {
            CheckOwner();
            if (_version != _unOrderMap->_version)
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
