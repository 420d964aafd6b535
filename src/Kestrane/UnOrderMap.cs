using System.Collections;
using Kestrane.UnsafeType;

namespace Kestrane;

/// <summary>
/// A managed handle on a native <see cref="UnsafeType.UnOrderMap{T, K}"/>; the finalizer frees a map left
/// undisposed. Every member ends with <see cref="GC.KeepAlive"/> of the wrapper: once the native address is
/// loaded the wrapper could otherwise be collected in the middle of the call and its finalizer free the map
/// under it. Enumerators hold the wrapper for the same reason.
/// </summary>
public sealed unsafe class UnOrderMap<T, K> : IKestraneClass, IEnumerable<MapPair<T, K>>
    where T : unmanaged, IEquatable<T>, IComparable<T>
    where K : unmanaged, IEquatable<K>
{
    // The capacity given to the constructor, for ReInit.
    private readonly int _capacity;

    // The native map; null while disposed.
    private UnsafeType.UnOrderMap<T, K>* _unOrderMap;

    // The life of the current native map, handed to enumerators; marked released with it.
    private NativeLifetime _lifetime;

    public UnOrderMap(int initCapacity = 0)
    {
        _capacity = initCapacity;
        _unOrderMap = UnsafeType.UnOrderMap<T, K>.Create(initCapacity);
        _lifetime = new NativeLifetime(this);
    }

    ~UnOrderMap() => Release();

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

    private UnsafeType.UnOrderMap<T, K>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_unOrderMap == null, this);
            return _unOrderMap;
        }
    }

    /// <summary>Adds the pair; a key that is present already is refused with an argument error.</summary>
    public void Add(in T key, K value)
    {
        bool added = Native->AddRef(in key, in value);
        GC.KeepAlive(this);
        if (!added)
        {
            ThrowHelper.ThrowAddingDuplicateWithKeyArgumentException();
        }
    }

    public bool Remove(in T key)
    {
        bool removed = Native->RemoveRef(in key);
        GC.KeepAlive(this);
        return removed;
    }

    public void Clear()
    {
        Native->Clear();
        GC.KeepAlive(this);
    }

    public bool ContainsKey(in T key)
    {
        bool found = Native->ContainsKeyRef(in key);
        GC.KeepAlive(this);
        return found;
    }

    public bool TryGetValue(in T key, out K value)
    {
        bool found = Native->TryGetValue(in key, out value);
        GC.KeepAlive(this);
        return found;
    }

    public UnsafeType.UnOrderMap<T, K>.Enumerator GetEnumerator() => Native->GetEnumerator(_lifetime.HandOut());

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
        _unOrderMap = UnsafeType.UnOrderMap<T, K>.Create(_capacity);
        _lifetime = new NativeLifetime(this);
        if (IsDisposed)
        {
            IsDisposed = false;
            GC.ReRegisterForFinalize(this);
        }
    }

    private void Release()
    {
        if (_unOrderMap == null)
        {
            return;
        }

        // The native map has Dispose without being an IDisposable, so it is released by hand.
        _unOrderMap->Dispose();
        // An enumerator may still read the header: then it stays for the enumerators (NativeLifetime).
        _lifetime.Release(_unOrderMap, sizeof(UnsafeType.UnOrderMap<T, K>));

        _unOrderMap = null;
    }
}
