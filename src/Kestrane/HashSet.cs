using System.Collections;

namespace Kestrane;

/// <summary>
/// A managed handle on a native <see cref="UnsafeType.HashSet{T}"/>; the finalizer frees a set left undisposed.
/// Every member ends with <see cref="GC.KeepAlive"/> of the wrapper: once the native address is loaded the
/// wrapper could otherwise be collected in the middle of the call and its finalizer free the set under it.
/// Enumerators hold the wrapper for the same reason.
/// </summary>
public sealed unsafe class HashSet<T> : IKestraneClass, ICollection<T> where T : unmanaged, IEquatable<T>
{
    // The native set; null while disposed.
    private UnsafeType.HashSet<T>* _hashSet;

    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultCapacity = 10;
    #pragma warning restore IDE1006

    // The life of the current native set, handed to enumerators; marked released with it.
    private NativeLifetime _lifetime;

    public HashSet(int capacity = _defaultCapacity)
    {
        _hashSet = UnsafeType.HashSet<T>.Create(capacity);
        _lifetime = new NativeLifetime(this);
    }

    ~HashSet() => Release();

    public bool IsDisposed { get; private set; }

    public int Count
    {
        get
        {
            int count = Native->Count;
            GC.KeepAlive(this);
            return count;
        }
    }

    public bool IsReadOnly => false;

    private UnsafeType.HashSet<T>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_hashSet == null, this);
            return _hashSet;
        }
    }

    public UnsafeType.HashSet<T>.Enumerator GetEnumerator() => Native->GetEnumerator(_lifetime.HandOut());

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(T item)
    {
        Native->AddRef(in item);
        GC.KeepAlive(this);
    }

    public void Clear()
    {
        Native->Clear();
        GC.KeepAlive(this);
    }

    public bool Contains(T item)
    {
        bool found = Native->ContainsRef(in item);
        GC.KeepAlive(this);
        return found;
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        Native->CopyTo(array, arrayIndex);
        GC.KeepAlive(this);
    }

    public bool Remove(T item)
    {
        bool removed = Native->RemoveRef(in item);
        GC.KeepAlive(this);
        return removed;
    }

    public void Dispose()
    {
        Release();
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>The set comes back empty, with the default capacity: the constructor's capacity is not kept.</summary>
    public void ReInit()
    {
        Release();
        _hashSet = UnsafeType.HashSet<T>.Create(_defaultCapacity);
        _lifetime = new NativeLifetime(this);
        if (IsDisposed)
        {
            IsDisposed = false;
            GC.ReRegisterForFinalize(this);
        }
    }

    private void Release()
    {
        if (_hashSet == null)
        {
            return;
        }

        // An enumerator may still read the header: then it stays for the enumerators (NativeLifetime).
        _hashSet->Dispose();
        _lifetime.Release(_hashSet, sizeof(UnsafeType.HashSet<T>));

        _hashSet = null;
    }
}
