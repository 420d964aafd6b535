using System.Collections;

namespace Kestrane;

/// <summary>A managed handle on a native <see cref="UnsafeType.List{T}"/>; the finalizer frees a list left undisposed.</summary>
public sealed unsafe class List<T> : IKestraneClass, ICollection<T> where T : unmanaged, IEquatable<T>
{
    // The native list; null while disposed.
    private UnsafeType.List<T>* _list;

    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultCapacity = 10;
    #pragma warning restore IDE1006

    // The capacity given to the constructor, for ReInit.
    private readonly int _capacity;

    public List(int capacity = _defaultCapacity)
    {
        _list = UnsafeType.List<T>.Create(capacity);
        _capacity = capacity;
    }

    ~List() => Release();

    public bool IsDisposed { get; private set; }

    public ref T this[int index] => ref (*Native)[index];

    public int Count => Native->Count;

    public bool IsReadOnly => false;

    public int Capacity
    {
        get => Native->Capacity;
        set => Native->Capacity = value;
    }

    private UnsafeType.List<T>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_list == null, this);
            return _list;
        }
    }

    public UnsafeType.List<T>.Enumerator GetEnumerator() => Native->GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(T item) => Native->AddRef(in item);

    public void Clear() => Native->Clear();

    public bool Contains(T item) => Native->Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => Native->CopyTo(array, arrayIndex);

    public bool Remove(T item) => Native->RemoveRef(in item);

    public int IndexOf(in T item) => Native->IndexOf(in item);

    public void RemoveAt(int index) => Native->RemoveAt(index);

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
        if (IsDisposed)
        {
            IsDisposed = false;
            GC.ReRegisterForFinalize(this);
        }
    }

    private void Release()
    {
        if (_list != null)
        {
            NativeRecord.Release(_list);
            _list = null;
        }
    }
}
