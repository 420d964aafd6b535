// Invariants, true between any two operations on a live map:
// - _sortedSet holds one MapPair per key, ordered by key, and is owned by the map;
// - a lookup is a search of the tree with a pair that carries only the key, since pairs order by key alone;
// - a value overwritten in place raises the tree's version, so enumerators notice it like any other change.

using System.Collections;
using System.Runtime.InteropServices;

namespace Kestrane.UnsafeType;

/// <summary>
/// An ordered map from plain keys to plain values, kept as a red-black tree of pairs in native memory.
/// Made only by <see cref="Create"/>; <see cref="Dispose"/> releases the tree and leaves the header to its owner.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct Map<T, K> : IEnumerable<MapPair<T, K>>, IDisposable
    where T : unmanaged, IEquatable<T>, IComparable<T>
    where K : unmanaged, IEquatable<K>
{
    // The pairs, ordered by key; owned by the map.
    private SortedSet<MapPair<T, K>>* _sortedSet;

    /// <param name="poolBlockSize">Tree nodes per slab of the node pool.</param>
    public static Map<T, K>* Create(int poolBlockSize)
    {
        var map = (Map<T, K>*)NativeMemoryHelper.Alloc((nuint)sizeof(Map<T, K>));
        bool created = false;
        try
        {
            map->_sortedSet = SortedSet<MapPair<T, K>>.Create(poolBlockSize);
            created = true;
        }
        finally
        {
            if (!created)
            {
                NativeMemoryHelper.FreeBlock(map, sizeof(Map<T, K>));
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
            var node = _sortedSet->FindNode(new MapPair<T, K>(key));
            return node != null ? node->Item._value : default;
        }
        set
        {
            var node = _sortedSet->FindNode(new MapPair<T, K>(key));
            if (node != null)
            {
                node->Item._value = value;
                _sortedSet->UpdateVersion();
            }
            else
            {
                _sortedSet->AddRef(new MapPair<T, K>(key, value));
            }
        }
    }

    public readonly int Count => _sortedSet->Count;

    /// <summary>Adds the pair; a key that is present already is refused with an argument error.</summary>
    public void Add(T key, K value)
    {
        if (!_sortedSet->AddRef(new MapPair<T, K>(key, value)))
        {
            ThrowHelper.ThrowAddingDuplicateWithKeyArgumentException();
        }
    }

    public void Clear() => _sortedSet->Clear();

    public readonly bool ContainsKey(T key) => _sortedSet->FindNode(new MapPair<T, K>(key)) != null;

    public bool Remove(T key) => _sortedSet->RemoveRef(new MapPair<T, K>(key));

    public readonly bool TryGetValue(T key, out K value)
    {
        var node = _sortedSet->FindNode(new MapPair<T, K>(key));
        if (node != null)
        {
            value = node->Item._value;
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>The pairs in ascending key order.</summary>
    public readonly SortedSet<MapPair<T, K>>.Enumerator GetEnumerator() => _sortedSet->GetEnumerator();

    internal readonly SortedSet<MapPair<T, K>>.Enumerator GetEnumerator(NativeLifetime lifetime) => _sortedSet->GetEnumerator(lifetime);

    readonly IEnumerator<MapPair<T, K>> IEnumerable<MapPair<T, K>>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Releases the tree; the header stays for its owner to free.</summary>
    public void Dispose()
    {
        SortedSet<MapPair<T, K>>* tree = DetachTree();
        if (tree != null)
        {
            NativeMemoryHelper.FreeBlock(tree, sizeof(SortedSet<MapPair<T, K>>));
        }
    }

    /// <summary>Releases everything but the tree's own header, which the caller takes over (see NativeLifetime).</summary>
    internal SortedSet<MapPair<T, K>>* DetachTree()
    {
        SortedSet<MapPair<T, K>>* tree = _sortedSet;
        if (tree != null)
        {
            tree->Dispose();
            _sortedSet = null;
        }

        return tree;
    }
}
