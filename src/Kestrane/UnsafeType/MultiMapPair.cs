using System.Runtime.InteropServices;

namespace Kestrane.UnsafeType;

/// <summary>
/// A key and the list of its values, as the multi-map stores and enumerates them. Pairs order by key alone;
/// they are equal only when they have equal keys and the very same list.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct MultiMapPair<T, K> : IEquatable<MultiMapPair<T, K>>, IComparable<MultiMapPair<T, K>>
    where T : unmanaged, IEquatable<T>, IComparable<T>
    where K : unmanaged, IEquatable<K>
{
    // The values of the key, in the order they were added; null in a pair made only to look a key up.
    internal List<K>* _value;

    // The key; a map never changes it while the pair is stored.
    public T Key { readonly get; private set; }

    /// <summary>A pair without a list, fit only for looking its key up.</summary>
    public MultiMapPair(T key)
    {
        _value = null;
        Key = key;
    }

    public readonly ref List<K> Value => ref *_value;

    /// <summary>
    /// A pair whose list is a parked one from <paramref name="stackPool"/>, or else a new one whose header is
    /// an item of <paramref name="pool"/>.
    /// </summary>
    public static MultiMapPair<T, K> Create(in T key, FixedSizeMemoryPool* pool, NativeStackPool<List<K>>* stackPool)
    {
        List<K>* list = stackPool->Alloc();
        var pair = new MultiMapPair<T, K>(key)
        {
            _value = list != null ? list : List<K>.AllocFromMemoryPool(pool),
        };
        return pair;
    }

    public readonly bool Equals(MultiMapPair<T, K> other) => Key.Equals(other.Key) && _value == other._value;

    public override readonly bool Equals(object? obj) => obj is MultiMapPair<T, K> other && Equals(other);

    public readonly int CompareTo(MultiMapPair<T, K> other) => Key.CompareTo(other.Key);

    public override readonly int GetHashCode() => HashCode.Combine(Key, (nint)_value);

    /// <summary>
    /// Gives the list back: parked in <paramref name="stackPool"/> while it has room, else released and its
    /// header returned to <paramref name="pool"/>. The stack pool is never let to destroy a list itself, since
    /// it would free a slab item as if it were a block of its own.
    /// </summary>
    public void Dispose(FixedSizeMemoryPool* pool, NativeStackPool<List<K>>* stackPool)
    {
        if (_value == null)
        {
            return;
        }

        if (!stackPool->IsPoolMax())
        {
            stackPool->Return(_value);
        }
        else
        {
            _value->Dispose();
            pool->Free(_value);
        }

        _value = null;
    }
}
