using Kestrane.UnsafeType;

namespace Kestrane;

/// <summary>
/// A managed handle on a native <see cref="NativeStackPool{T}"/>. It has no finalizer: the parked items are
/// released only by <see cref="Dispose"/>.
/// </summary>
public sealed unsafe class NativePool<T> : IKestraneClass where T : unmanaged, IEquatable<T>, IPool
{
    // The native pool; null while disposed.
    private NativeStackPool<T>* _nativePool;

    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultPoolSize = 200;
    #pragma warning restore IDE1006

    // The most items parked, as given to the constructor, for ReInit.
    private readonly int _poolSize;

    public NativePool(int maxPoolSize = _defaultPoolSize)
    {
        _nativePool = NativeStackPool<T>.Create(maxPoolSize);
        _poolSize = maxPoolSize;
    }

    public bool IsDisposed { get; private set; }

    private NativeStackPool<T>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_nativePool == null, this);
            return _nativePool;
        }
    }

    /// <summary>A parked item, or null when none is parked; the pool never makes one.</summary>
    public T* Alloc() => Native->Alloc();

    /// <summary>Takes the item over: it is parked while there is room, destroyed otherwise.</summary>
    public void Return(T* ptr) => Native->Return(ptr);

    public void Dispose()
    {
        Release();
        IsDisposed = true;
    }

    public void ReInit()
    {
        Release();
        _nativePool = NativeStackPool<T>.Create(_poolSize);
        IsDisposed = false;
    }

    private void Release()
    {
        if (_nativePool != null)
        {
            NativeRecord.Release(_nativePool);
            _nativePool = null;
        }
    }
}
