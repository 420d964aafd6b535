namespace Kestrane;

/// <summary>
/// A managed handle on a native <see cref="UnsafeType.Stack{T}"/>; the finalizer frees a stack left undisposed.
/// Every member ends with <see cref="GC.KeepAlive"/> of the wrapper: once the native address is loaded the
/// wrapper could otherwise be collected in the middle of the call and its finalizer free the stack under it.
/// </summary>
public sealed unsafe class Stack<T> : IKestraneClass where T : unmanaged
{
    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultCapacity = 10;
    #pragma warning restore IDE1006

    // The native stack; null while disposed.
    private UnsafeType.Stack<T>* _stack;

    // The capacity given to the constructor, for ReInit.
    private readonly int _capacity;

    public Stack(int initialCapacity = _defaultCapacity)
    {
        _stack = UnsafeType.Stack<T>.Create(initialCapacity);
        _capacity = initialCapacity;
    }

    ~Stack() => Release();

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

    private UnsafeType.Stack<T>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_stack == null, this);
            return _stack;
        }
    }

    public void Clear()
    {
        Native->Clear();
        GC.KeepAlive(this);
    }

    public bool Contains(in T obj)
    {
        bool result = Native->Contains(in obj);
        GC.KeepAlive(this);
        return result;
    }

    /// <summary>The top element, left in place.</summary>
    public T Peak()
    {
        T result = Native->Peak();
        GC.KeepAlive(this);
        return result;
    }

    public T Pop()
    {
        T result = Native->Pop();
        GC.KeepAlive(this);
        return result;
    }

    public bool TryPop(out T result)
    {
        bool popped = Native->TryPop(out result);
        GC.KeepAlive(this);
        return popped;
    }

    public void Push(in T obj)
    {
        Native->Push(in obj);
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
        _stack = UnsafeType.Stack<T>.Create(_capacity);
        if (IsDisposed)
        {
            IsDisposed = false;
            GC.ReRegisterForFinalize(this);
        }
    }

    private void Release()
    {
        if (_stack != null)
        {
            NativeRecord.Release(_stack);
            _stack = null;
        }
    }
}
