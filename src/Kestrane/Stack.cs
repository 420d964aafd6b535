namespace Kestrane;

/// <summary>A managed handle on a native <see cref="UnsafeType.Stack{T}"/>; the finalizer frees a stack left undisposed.</summary>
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

    public int Count => Native->Count;

    private UnsafeType.Stack<T>* Native
    {
        get
        {
            ObjectDisposedException.ThrowIf(_stack == null, this);
            return _stack;
        }
    }

    public void Clear() => Native->Clear();

    public bool Contains(in T obj) => Native->Contains(in obj);

    /// <summary>The top element, left in place.</summary>
    public T Peak() => Native->Peak();

    public T Pop() => Native->Pop();

    public bool TryPop(out T result) => Native->TryPop(out result);

    public void Push(in T obj) => Native->Push(in obj);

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
