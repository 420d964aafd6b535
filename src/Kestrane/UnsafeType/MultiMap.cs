// Invariants, true between any two operations on a live multi-map:
// - _sortedSet holds one MultiMapPair per key, ordered by key, and each pair's list holds at least one
//   value, in the order the values were added; a key whose last value goes is removed with it;
// - every list header, in use or parked, is an item of _listMemoryPool, and every list parked in
//   _listStackPool is empty;
// - _listStackPool is never left to destroy a list: it would free a slab item as a block of its own, so
//   lists are parked only while it has room and are released here otherwise;
// - a change of a list raises the tree's version, so enumerators notice it like any other change.

using System.Collections;
using System.Runtime.InteropServices;

namespace Kestrane.UnsafeType;

/// <summary>
/// An ordered map from plain keys to lists of plain values, kept in native memory: a red-black tree of
/// pairs whose value lists come from a slab pool and are recycled through a stack pool. Made only by
/// <see cref="Create"/>; <see cref="Dispose"/> releases everything but the header, which its owner frees.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct MultiMap<T, K> : IEnumerable<MultiMapPair<T, K>>, IDisposable
    where T : unmanaged, IEquatable<T>, IComparable<T>
    where K : unmanaged, IEquatable<K>
{
    // The pairs, ordered by key; owned by the multi-map.
    private SortedSet<MultiMapPair<T, K>>* _sortedSet;

    // Where the list headers come from.
    private FixedSizeMemoryPool* _listMemoryPool;

    // Emptied lists kept for the next new key.
    private NativeStackPool<List<K>>* _listStackPool;

    /// <param name="poolBlockSize">Tree nodes, and list headers, per slab.</param>
    /// <param name="listPoolSize">The most emptied lists kept for reuse.</param>
    public static MultiMap<T, K>* Create(int poolBlockSize, int listPoolSize)
    {
        var map = (MultiMap<T, K>*)NativeMemoryHelper.Alloc((nuint)sizeof(MultiMap<T, K>));
        *map = default;
        bool created = false;
        try
        {
            map->_sortedSet = SortedSet<MultiMapPair<T, K>>.Create(poolBlockSize);
            map->_listMemoryPool = FixedSizeMemoryPool.Create(poolBlockSize, sizeof(List<K>));
            map->_listStackPool = NativeStackPool<List<K>>.Create(listPoolSize);
            created = true;
        }
        finally
        {
            if (!created)
            {
                if (map->_listMemoryPool != null)
                {
                    map->_listMemoryPool->Dispose();
                }

                if (map->_sortedSet != null)
                {
                    NativeRecord.Release(map->_sortedSet);
                }

                NativeMemoryHelper.FreeBlock(map, sizeof(MultiMap<T, K>));
            }
        }

        return map;
    }

    /// <summary>The values of <paramref name="key"/> in the order they were added; empty when the key is absent.</summary>
    public readonly Span<K> this[T key]
    {
        get
        {
            var node = _sortedSet->FindNode(new MultiMapPair<T, K>(key));
            return node != null ? node->Item._value->WrittenSpan() : default;
        }
    }

    /// <summary>Keys in the map.</summary>
    public readonly int Count => _sortedSet->Count;

    /// <summary>Appends the value to the key's values; equal values may repeat.</summary>
    public void Add(in T key, in K value)
    {
        var node = _sortedSet->FindNode(new MultiMapPair<T, K>(key));
        List<K>* list;
        if (node != null)
        {
            list = node->Item._value;
            _sortedSet->UpdateVersion();
        }
        else
        {
            // The new key's list gets its value before the pair goes into the tree, and goes back should
            // either step fail, so the tree never holds a key without values nor loses a list.
            MultiMapPair<T, K> pair = MultiMapPair<T, K>.Create(in key, _listMemoryPool, _listStackPool);
            bool added = false;
            try
            {
                pair._value->AddRef(in value);
                _sortedSet->AddRef(in pair);
                added = true;
            }
            finally
            {
                if (!added)
                {
                    pair.Dispose(_listMemoryPool, _listStackPool);
                }
            }

            return;
        }

        list->AddRef(in value);
    }

    /// <summary>Removes the first value of the key equal to <paramref name="value"/>, and the key with its last value.</summary>
    public bool Remove(in T key, in K value)
    {
        var node = _sortedSet->FindNode(new MultiMapPair<T, K>(key));
        if (node == null || !node->Item._value->RemoveRef(in value))
        {
            return false;
        }

        if (node->Item._value->Count == 0)
        {
            RemovePair(node->Item);
        }
        else
        {
            _sortedSet->UpdateVersion();
        }

        return true;
    }

    /// <summary>Removes the key with all its values.</summary>
    public bool Remove(in T key)
    {
        var node = _sortedSet->FindNode(new MultiMapPair<T, K>(key));
        if (node == null)
        {
            return false;
        }

        RemovePair(node->Item);
        return true;
    }

    public void Clear()
    {
        ReleaseLists();
        _sortedSet->Clear();
    }

    /// <summary>The pairs in ascending key order.</summary>
    public readonly SortedSet<MultiMapPair<T, K>>.Enumerator GetEnumerator() => _sortedSet->GetEnumerator();

    internal readonly SortedSet<MultiMapPair<T, K>>.Enumerator GetEnumerator(NativeLifetime lifetime) => _sortedSet->GetEnumerator(lifetime);

    readonly IEnumerator<MultiMapPair<T, K>> IEnumerable<MultiMapPair<T, K>>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Releases the tree, every list and both pools; the header stays for its owner to free.</summary>
    public void Dispose()
    {
        SortedSet<MultiMapPair<T, K>>* tree = DetachTree();
        if (tree != null)
        {
            NativeMemoryHelper.FreeBlock(tree, sizeof(SortedSet<MultiMapPair<T, K>>));
        }
    }

    /// <summary>Releases everything but the tree's own header, which the caller takes over (see NativeLifetime).</summary>
    internal SortedSet<MultiMapPair<T, K>>* DetachTree()
    {
        SortedSet<MultiMapPair<T, K>>* tree = _sortedSet;
        if (tree == null)
        {
            return null;
        }

        ReleaseLists();
        List<K>* parked;
        while ((parked = _listStackPool->Alloc()) != null)
        {
            // Its header goes with the slabs below.
            parked->Dispose();
        }

        NativeRecord.Release(_listStackPool);
        _listMemoryPool->Dispose();
        tree->Dispose();
        _sortedSet = null;
        _listMemoryPool = null;
        _listStackPool = null;
        return tree;
    }

    // The pair is copied first: removing it from the tree gives its node back to the node pool.
    private void RemovePair(MultiMapPair<T, K> pair)
    {
        _sortedSet->RemoveRef(in pair);
        pair.Dispose(_listMemoryPool, _listStackPool);
    }

    // Gives every key's list back; the tree still names them until it is cleared.
    private readonly void ReleaseLists()
    {
        SortedSet<MultiMapPair<T, K>>.Enumerator pairs = _sortedSet->GetEnumerator();
        while (pairs.MoveNext())
        {
            MultiMapPair<T, K> pair = pairs.Current;
            pair.Dispose(_listMemoryPool, _listStackPool);
        }

        pairs.Dispose();
    }
}
