using System.Collections;

namespace Kestrane;

/// <summary>
/// A managed handle on a native <see cref="UnsafeType.SortedSet{T}"/>. It has no finalizer: the tree is
/// released only by <see cref="Dispose"/>. Enumerators hold the wrapper, so one used after Dispose raises
/// <see cref="ObjectDisposedException"/> instead of walking freed nodes.
/// </summary>
public sealed unsafe class SortedSet<T> : IKestraneClass, ICollection<T> where T : unmanaged, IEquatable<T>, IComparable<T>
{
    // The native set; null while disposed.
    private UnsafeType.SortedSet<T>* _sortedSet;

    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultNodePoolBlockSize = 64;
    #pragma warning restore IDE1006

    // Tree nodes per slab, as given to the constructor, for ReInit.
    private readonly int _poolBlockSize;

    // The life of the current native set, handed to enumerators; marked released with it.
    private NativeLifetime _lifetime;

    public SortedSet(int nodePoolSize = _defaultNodePoolBlockSize)
    {
        _sortedSet = UnsafeType.SortedSet<T>.Create(nodePoolSize);
        _lifetime = new NativeLifetime(this);
        _poolBlockSize = nodePoolSize;
    }

    public bool IsDisposed { get; private set; }

    public T? Min => Native->Min;

    public T? Max => Native->Max;

    public int Count => Native->Count;

    public bool IsReadOnly => false;

    private UnsafeType.SortedSet<T>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_sortedSet == null, this);
            return _sortedSet;
        }
    }

    public UnsafeType.SortedSet<T>.Enumerator GetEnumerator() => Native->GetEnumerator(_lifetime.HandOut());

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Adds the item unless an equal one is present; answers whether it was added.</summary>
    public bool Add(T item) => Native->AddRef(in item);

    void ICollection<T>.Add(T item) => Native->AddRef(in item);

    public void Clear() => Native->Clear();

    public bool Contains(T item) => Native->ContainsRef(in item);

    public void CopyTo(T[] array, int arrayIndex) => Native->CopyTo(array, arrayIndex);

    public bool Remove(T item) => Native->RemoveRef(in item);

    public void Dispose()
    {
        Release();
        IsDisposed = true;
    }

    public void ReInit()
    {
        Release();
        _sortedSet = UnsafeType.SortedSet<T>.Create(_poolBlockSize);
        _lifetime = new NativeLifetime(this);
        IsDisposed = false;
    }

    private void Release()
    {
        if (_sortedSet == null)
        {
            return;
        }

        // An enumerator may still read the header: then it stays for the enumerators (NativeLifetime).
        _sortedSet->Dispose();
        _lifetime.Release(_sortedSet, sizeof(UnsafeType.SortedSet<T>));

        _sortedSet = null;
    }
}
