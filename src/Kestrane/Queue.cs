namespace Kestrane;

/// <summary>
/// A managed handle on a native <see cref="UnsafeType.Queue{T}"/>; the finalizer frees a queue left undisposed.
/// Every member ends with <see cref="GC.KeepAlive"/> of the wrapper: once the native address is loaded the
/// wrapper could otherwise be collected in the middle of the call and its finalizer free the queue under it.
/// </summary>
public sealed unsafe class Queue<T> : IKestraneClass where T : unmanaged
{
    // The native queue; null while disposed.
    private UnsafeType.Queue<T>* _queue;

    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultCapacity = 10;
    #pragma warning restore IDE1006

    // The capacity given to the constructor, for ReInit.
    private readonly int _capacity;

    public Queue(int capacity = _defaultCapacity)
    {
        _queue = UnsafeType.Queue<T>.Create(capacity);
        _capacity = capacity;
    }

    ~Queue() => Release();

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

    private UnsafeType.Queue<T>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_queue == null, this);
            return _queue;
        }
    }

    public void Clear()
    {
        Native->Clear();
        GC.KeepAlive(this);
    }

    public void Enqueue(in T item)
    {
        Native->Enqueue(in item);
        GC.KeepAlive(this);
    }

    public T Dequeue()
    {
        T result = Native->Dequeue();
        GC.KeepAlive(this);
        return result;
    }

    public bool TryDequeue(out T result)
    {
        bool dequeued = Native->TryDequeue(out result);
        GC.KeepAlive(this);
        return dequeued;
    }

    public T Peek()
    {
        T result = Native->Peek();
        GC.KeepAlive(this);
        return result;
    }

    public bool TryPeek(out T result)
    {
        bool found = Native->TryPeek(out result);
        GC.KeepAlive(this);
        return found;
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
        _queue = UnsafeType.Queue<T>.Create(_capacity);
        if (IsDisposed)
        {
            IsDisposed = false;
            GC.ReRegisterForFinalize(this);
        }
    }

    private void Release()
    {
        if (_queue != null)
        {
            NativeRecord.Release(_queue);
            _queue = null;
        }
    }
}
