using System.Collections;
using Kestrane.UnsafeType;

namespace Kestrane;

/// <summary>
/// A managed handle on a native <see cref="UnsafeType.Map{T, K}"/>; the finalizer frees a map left undisposed.
/// Every member ends with <see cref="GC.KeepAlive"/> of the wrapper: once the native address is loaded the
/// wrapper could otherwise be collected in the middle of the call and its finalizer free the map under it.
/// Enumerators hold the wrapper for the same reason.
/// </summary>
public sealed unsafe class Map<T, K> : IKestraneClass, IEnumerable<MapPair<T, K>>
    where T : unmanaged, IEquatable<T>, IComparable<T>
    where K : unmanaged, IEquatable<K>
{
    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultPoolBlockSize = 64;
    #pragma warning restore IDE1006

    // Tree nodes per slab, as given to the constructor, for ReInit.
    private readonly int _poolBlockSize;

    // The native map; null while disposed.
    private UnsafeType.Map<T, K>* _map;

    // The life of the current native map, handed to enumerators; marked released with it.
    private NativeLifetime _lifetime;

    public Map(int poolBlockSize = _defaultPoolBlockSize)
    {
        _poolBlockSize = poolBlockSize;
        _map = UnsafeType.Map<T, K>.Create(poolBlockSize);
        _lifetime = new NativeLifetime(this);
    }

    ~Map() => Release();

    public bool IsDisposed { get; private set; }

    /// <summary>The value of the key, or the zero value when it is absent; setting adds or overwrites.</summary>
    public K this[T key]
    {
        get
        {
            K value = (*Native)[key];
            GC.KeepAlive(this);
            return value;
        }

        set
        {
            (*Native)[key] = value;
            GC.KeepAlive(this);
        }
    }

    public int Count
    {
        get
        {
            int count = Native->Count;
            GC.KeepAlive(this);
            return count;
        }
    }

    private UnsafeType.Map<T, K>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_map == null, this);
            return _map;
        }
    }

    /// <summary>Adds the pair; a key that is present already is refused with an argument error.</summary>
    public void Add(T key, K value)
    {
        Native->Add(key, value);
        GC.KeepAlive(this);
    }

    public bool Remove(T key)
    {
        bool removed = Native->Remove(key);
        GC.KeepAlive(this);
        return removed;
    }

    public void Clear()
    {
        Native->Clear();
        GC.KeepAlive(this);
    }

    public UnsafeType.SortedSet<MapPair<T, K>>.Enumerator GetEnumerator() => Native->GetEnumerator(_lifetime.HandOut());

    IEnumerator<MapPair<T, K>> IEnumerable<MapPair<T, K>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        Release();
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }

    public void ReInit()
    {
        Release();
        _map = UnsafeType.Map<T, K>.Create(_poolBlockSize);
        _lifetime = new NativeLifetime(this);
        if (IsDisposed)
        {
            IsDisposed = false;
            GC.ReRegisterForFinalize(this);
        }
    }

    private void Release()
    {
        if (_map == null)
        {
            return;
        }

        if (_lifetime.IsHandedOut)
        {
            // An enumerator may still read the tree's header: it stays for the enumerators (NativeLifetime).
            UnsafeType.SortedSet<MapPair<T, K>>* tree = _map->DetachTree();
            NativeRecord.Release(_map);
            _lifetime.Release(tree, sizeof(UnsafeType.SortedSet<MapPair<T, K>>));
        }
        else
        {
            NativeRecord.Release(_map);
            _lifetime.Release();
        }

        _map = null;
    }
}
