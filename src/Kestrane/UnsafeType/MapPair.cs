using System.Runtime.InteropServices;

namespace Kestrane.UnsafeType;

/// <summary>
/// A key and its value, as the maps store and enumerate them. Pairs order by key alone, since the value
/// type has no order; they are equal only when key and value both are.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct MapPair<T, K> : IEquatable<MapPair<T, K>>, IComparable<MapPair<T, K>>
    where T : unmanaged, IEquatable<T>, IComparable<T>
    where K : unmanaged, IEquatable<K>
{
    // The key; a map never changes it while the pair is stored.
    public T Key { readonly get; private set; }

    // The value; the ordered map overwrites it in place, where the pair sits in its tree.
    internal K _value;

    public MapPair(T key, K value = default)
    {
        Key = key;
        _value = value;
    }

    public readonly K Value => _value;

    public readonly bool Equals(MapPair<T, K> other) => Key.Equals(other.Key) && _value.Equals(other._value);

    public override readonly bool Equals(object? obj) => obj is MapPair<T, K> other && Equals(other);

    public readonly int CompareTo(MapPair<T, K> other) => Key.CompareTo(other.Key);

    public override readonly int GetHashCode() => HashCode.Combine(Key, _value);

    public override readonly string ToString() => $"[{Key}, {_value}]";
}
