using System.Collections;
using Kestrane.UnsafeType;

namespace Kestrane;

/// <summary>
/// A managed handle on a native <see cref="UnsafeType.MultiMap{T, K}"/>; the finalizer frees a map left
/// undisposed. Every member ends with <see cref="GC.KeepAlive"/> of the wrapper: once the native address is
/// loaded the wrapper could otherwise be collected in the middle of the call and its finalizer free the map
/// under it. Enumerators hold the wrapper for the same reason. A span from the indexer is a plain view of
/// native memory: it stays valid while the caller keeps the wrapper alive and the key's values do not change.
/// </summary>
public sealed unsafe class MultiMap<T, K> : IKestraneClass, IEnumerable<MultiMapPair<T, K>>
    where T : unmanaged, IEquatable<T>, IComparable<T>
    where K : unmanaged, IEquatable<K>
{
    // The native multi-map; null while disposed.
    private UnsafeType.MultiMap<T, K>* _multiMap;

    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultPoolBlockSize = 64;

    private const int _defaultListPoolSize = 200;
    #pragma warning restore IDE1006

    // Tree nodes and list headers per slab, as given to the constructor, for ReInit.
    private readonly int _poolBlockSize;

    // The most emptied value lists kept for reuse, as given to the constructor, for ReInit.
    private readonly int _listPoolSize;

    // The life of the current native map, handed to enumerators; marked released with it.
    private NativeLifetime _lifetime;

    public MultiMap(int listPoolSize = _defaultListPoolSize, int nodePoolBlockSize = _defaultPoolBlockSize)
    {
        _multiMap = UnsafeType.MultiMap<T, K>.Create(nodePoolBlockSize, listPoolSize);
        _lifetime = new NativeLifetime(this);
        _poolBlockSize = nodePoolBlockSize;
        _listPoolSize = listPoolSize;
    }

    ~MultiMap() => Release();

    public bool IsDisposed { get; private set; }

    /// <summary>The values of the key in the order they were added; empty when the key is absent.</summary>
    public Span<K> this[T key]
    {
        get
        {
            Span<K> values = (*Native)[key];
            GC.KeepAlive(this);
            return values;
        }
    }

    /// <summary>Keys in the map.</summary>
    public int Count
    {
        get
        {
            int count = Native->Count;
            GC.KeepAlive(this);
            return count;
        }
    }

    private UnsafeType.MultiMap<T, K>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_multiMap == null, this);
            return _multiMap;
        }
    }

    public void Add(T key, K value)
    {
        Native->Add(in key, in value);
        GC.KeepAlive(this);
    }

    public bool Remove(T key, K value)
    {
        bool removed = Native->Remove(in key, in value);
        GC.KeepAlive(this);
        return removed;
    }

    public bool Remove(T key)
    {
        bool removed = Native->Remove(in key);
        GC.KeepAlive(this);
        return removed;
    }

    public void Clear()
    {
        Native->Clear();
        GC.KeepAlive(this);
    }

    public UnsafeType.SortedSet<MultiMapPair<T, K>>.Enumerator GetEnumerator() => Native->GetEnumerator(_lifetime.HandOut());

    IEnumerator<MultiMapPair<T, K>> IEnumerable<MultiMapPair<T, K>>.GetEnumerator() => GetEnumerator();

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
        _multiMap = UnsafeType.MultiMap<T, K>.Create(_poolBlockSize, _listPoolSize);
        _lifetime = new NativeLifetime(this);
        if (IsDisposed)
        {
            IsDisposed = false;
            GC.ReRegisterForFinalize(this);
        }
    }

    private void Release()
    {
        if (_multiMap == null)
        {
            return;
        }

        if (_lifetime.IsHandedOut)
        {
            // An enumerator may still read the tree's header: it stays for the enumerators (NativeLifetime).
            UnsafeType.SortedSet<MultiMapPair<T, K>>* tree = _multiMap->DetachTree();
            NativeRecord.Release(_multiMap);
            _lifetime.Release(tree, sizeof(UnsafeType.SortedSet<MultiMapPair<T, K>>));
        }
        else
        {
            NativeRecord.Release(_multiMap);
            _lifetime.Release();
        }

        _multiMap = null;
    }
}
