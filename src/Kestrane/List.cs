using System.Collections;

namespace Kestrane;

/// <summary>
/// A managed handle on a native <see cref="UnsafeType.List{T}"/>; the finalizer frees a list left undisposed.
/// Every member ends with <see cref="GC.KeepAlive"/> of the wrapper: once the native address is loaded the
/// wrapper could otherwise be collected in the middle of the call and its finalizer free the list under it.
/// Enumerators hold the wrapper for the same reason. A reference from the indexer is a plain address: it
/// stays valid while the caller keeps the wrapper alive and the list does not grow.
/// </summary>
public sealed unsafe class List<T> : IKestraneClass, ICollection<T> where T : unmanaged, IEquatable<T>
{
    // The native list; null while disposed.
    private UnsafeType.List<T>* _list;

    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultCapacity = 10;
    #pragma warning restore IDE1006

    // The capacity given to the constructor, for ReInit.
    private readonly int _capacity;

    // The life of the current native list, handed to enumerators; marked released with it.
    private NativeLifetime _lifetime;

    public List(int capacity = _defaultCapacity)
    {
        _list = UnsafeType.List<T>.Create(capacity);
        _lifetime = new NativeLifetime(this);
        _capacity = capacity;
    }

    ~List() => Release();

    public bool IsDisposed { get; private set; }

    public ref T this[int index]
    {
        get
        {
            ref T item = ref (*Native)[index];
            GC.KeepAlive(this);
            return ref item;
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

    public bool IsReadOnly => false;

    public int Capacity
    {
        get
        {
            int capacity = Native->Capacity;
            GC.KeepAlive(this);
            return capacity;
        }

        set
        {
            Native->Capacity = value;
            GC.KeepAlive(this);
        }
    }

    private UnsafeType.List<T>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_list == null, this);
            return _list;
        }
    }

    public UnsafeType.List<T>.Enumerator GetEnumerator() => Native->GetEnumerator(_lifetime.HandOut());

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
        bool found = Native->Contains(item);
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

    public int IndexOf(in T item)
    {
        int index = Native->IndexOf(in item);
        GC.KeepAlive(this);
        return index;
    }

    public void RemoveAt(int index)
    {
        Native->RemoveAt(index);
        GC.KeepAlive(this);
    }

    public void Dispose()
    {
        Release();
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }

    public void ReInit()
    {
        Release();
        _list = UnsafeType.List<T>.Create(_capacity);
        _lifetime = new NativeLifetime(this);
        if (IsDisposed)
        {
            IsDisposed = false;
            GC.ReRegisterForFinalize(this);
        }
    }

    private void Release()
    {
        if (_list == null)
        {
            return;
        }

        // An enumerator may still read the header: then it stays for the enumerators (NativeLifetime).
        _list->Dispose();
        _lifetime.Release(_list, sizeof(UnsafeType.List<T>));

        _list = null;
    }
}
