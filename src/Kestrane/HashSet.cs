using System.Collections;

namespace Kestrane;

/// <summary>A managed handle on a native <see cref="UnsafeType.HashSet{T}"/>; the finalizer frees a set left undisposed.</summary>
public sealed unsafe class HashSet<T> : IKestraneClass, ICollection<T> where T : unmanaged, IEquatable<T>
{
    // The native set; null while disposed.
    private UnsafeType.HashSet<T>* _hashSet;

    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultCapacity = 10;
    #pragma warning restore IDE1006

    public HashSet(int capacity = _defaultCapacity) => _hashSet = UnsafeType.HashSet<T>.Create(capacity);

    ~HashSet() => Release();

    public bool IsDisposed { get; private set; }

    public int Count => Native->Count;

    public bool IsReadOnly => false;

    private UnsafeType.HashSet<T>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_hashSet == null, this);
            return _hashSet;
        }
    }

    public UnsafeType.HashSet<T>.Enumerator GetEnumerator() => Native->GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(T item) => Native->AddRef(in item);

    public void Clear() => Native->Clear();

    public bool Contains(T item) => Native->ContainsRef(in item);

    public void CopyTo(T[] array, int arrayIndex) => Native->CopyTo(array, arrayIndex);

    public bool Remove(T item) => Native->RemoveRef(in item);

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
        if (IsDisposed)
        {
            IsDisposed = false;
            GC.ReRegisterForFinalize(this);
        }
    }

    private void Release()
    {
        if (_hashSet != null)
        {
            NativeRecord.Release(_hashSet);
            _hashSet = null;
        }
    }
}
