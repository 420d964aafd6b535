using System.Collections;

namespace Kestrane;

/// <summary>
/// A managed handle on a native <see cref="UnsafeType.SortedSet{T}"/>. It has no finalizer: the tree is
/// released only by <see cref="Dispose"/>. Enumerators hold the wrapper, so one used after Dispose raises
/// <see cref="ObjectDisposedException"/> instead of walking freed nodes.
/// </summary>
public sealed unsafe class SortedSet<T> : IKestraneClass, ICollection<T>, INativeOwner where T : unmanaged, IEquatable<T>, IComparable<T>
{
    // The native set; null while disposed.
    private UnsafeType.SortedSet<T>* _sortedSet;

    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultNodePoolBlockSize = 64;
    #pragma warning restore IDE1006

    // Tree nodes per slab, as given to the constructor, for ReInit.
    private readonly int _poolBlockSize;

    // Counts the releases of the native set, so enumerators notice that theirs is gone.
    private int _generation;

    public SortedSet(int nodePoolSize = _defaultNodePoolBlockSize)
    {
        _sortedSet = UnsafeType.SortedSet<T>.Create(nodePoolSize);
        _poolBlockSize = nodePoolSize;
    }

    public bool IsDisposed { get; private set; }

    public T? Min => Native->Min;

    public T? Max => Native->Max;

    public int Count => Native->Count;

    public bool IsReadOnly => false;

    int INativeOwner.Generation => _generation;

    private UnsafeType.SortedSet<T>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_sortedSet == null, this);
            return _sortedSet;
        }
    }

    public UnsafeType.SortedSet<T>.Enumerator GetEnumerator() => Native->GetEnumerator(this);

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
        IsDisposed = false;
    }

    private void Release()
    {
        if (_sortedSet != null)
        {
            _generation++;
            NativeRecord.Release(_sortedSet);
            _sortedSet = null;
        }
    }
}
