// Invariants, true between any two operations on a live queue:
// - 0 <= Count <= length; the elements run from slot _head forwards, wrapping from slot length - 1 to
//   slot 0, for Count slots, the oldest at _head;
// - _tail is the slot the next element goes to: (_head + Count) mod length, and 0 while length is 0;
// - _array is null exactly when length is 0; otherwise exactly length * sizeof(T) bytes of it are
//   reported to the memory-pressure accounting;
// - _version changes with every change of the contents.
// Elements are bytes to the queue: it never disposes one.

using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane.UnsafeType;

/// <summary>
/// A first-in-first-out ring buffer of plain values whose header and array live in native memory. Made
/// only by <see cref="Create"/>; <see cref="Dispose"/> releases the array and leaves the header to its owner.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct Queue<T> : IDisposable where T : unmanaged
{
    // The ring of length slots; owned by the queue.
    private T* _array;

    // Slots in _array; grows and never shrinks.
    internal int length;

    // Slot of the oldest element.
    private int _head;

    // Slot the next element is written to.
    private int _tail;

    // Change counter; wraps around on overflow.
    internal int _version;

    // Elements in the queue.
    public int Count { readonly get; private set; }

    public static Queue<T>* Create(int capacity = 10)
    {
        if (capacity < 0)
        {
            ThrowHelper.StackInitialCapacityException();
        }

        // An array past the allocator's limit is refused before the header exists.
        NativeMemoryHelper.ArrayBytes((ulong)capacity, (ulong)sizeof(T));
        var queue = (Queue<T>*)NativeMemoryHelper.Alloc((nuint)sizeof(Queue<T>));
        bool created = false;
        try
        {
            queue->_array = capacity > 0 ? (T*)NativeMemoryHelper.Alloc((nuint)capacity, (nuint)sizeof(T)) : null;
            created = true;
        }
        finally
        {
            if (!created)
            {
                NativeMemoryHelper.FreeBlock(queue, sizeof(Queue<T>));
            }
        }

        queue->length = capacity;
        queue->_head = 0;
        queue->_tail = 0;
        queue->_version = 0;
        queue->Count = 0;
        return queue;
    }

    /// <summary>Empties the queue and keeps its array, so refilling it allocates nothing.</summary>
    public void Clear()
    {
        Count = 0;
        _head = 0;
        _tail = 0;
        _version++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enqueue(in T item)
    {
        if (Count == length)
        {
            Grow((long)Count + 1, in item);
            return;
        }

        _array[_tail] = item;
        MoveNext(ref _tail);
        Count++;
        _version++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Dequeue()
    {
        if (Count == 0)
        {
            ThrowHelper.QueueEmptyException();
        }

        T item = _array[_head];
        MoveNext(ref _head);
        Count--;
        _version++;
        return item;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryDequeue(out T result)
    {
        if (Count == 0)
        {
            result = default;
            return false;
        }

        result = _array[_head];
        MoveNext(ref _head);
        Count--;
        _version++;
        return true;
    }

    /// <summary>The oldest element, left in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly T Peek()
    {
        if (Count == 0)
        {
            ThrowHelper.QueueEmptyException();
        }

        return _array[_head];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool TryPeek(out T result)
    {
        if (Count == 0)
        {
            result = default;
            return false;
        }

        result = _array[_head];
        return true;
    }

    /// <summary>Releases the array; the header stays for its owner to free.</summary>
    public void Dispose()
    {
        if (_array != null)
        {
            NativeMemoryHelper.Free(_array);
            NativeMemoryHelper.RemoveNativeMemoryByte((long)length * sizeof(T));
        }

        _array = null;
        length = 0;
        Count = 0;
        _head = 0;
        _tail = 0;
    }

    // The ring is full: lay it out anew, oldest first, then append. The item is copied before the old array
    // goes, in case it was read from it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(long capacity, in T item)
    {
        T copy = item;
        Grow(capacity);
        _array[_tail] = copy;
        MoveNext(ref _tail);
        Count++;
        _version++;
    }

    private void Grow(long capacity)
    {
        // Doubling, but at least four more slots so that tiny queues do not grow on every other call. In
        // 64 bits, so a capacity past the allocator's limit is refused rather than wrapped.
        long doubled = 2L * length;
        long grown = Math.Max(doubled, length + 4L);
        long newCapacity = Math.Max(Math.Min(grown, NativeMemoryHelper.MaxBlockBytes / sizeof(T)), capacity);
        NativeMemoryHelper.ArrayBytes((ulong)newCapacity, (ulong)sizeof(T));
        SetCapacity((int)newCapacity);
    }

    private void SetCapacity(int capacity)
    {
        // An array past the allocator's limit is refused by the allocation, before anything changes.
        var newArray = (T*)NativeMemoryHelper.Alloc((nuint)capacity, (nuint)sizeof(T));
        if (Count > 0)
        {
            int firstPart = Math.Min(Count, length - _head);
            new Span<T>(_array + _head, firstPart).CopyTo(new Span<T>(newArray, firstPart));
            new Span<T>(_array, Count - firstPart).CopyTo(new Span<T>(newArray + firstPart, Count - firstPart));
        }

        if (_array != null)
        {
            NativeMemoryHelper.Free(_array);
            NativeMemoryHelper.RemoveNativeMemoryByte((long)length * sizeof(T));
        }

        _array = newArray;
        length = capacity;
        _head = 0;
        _tail = Count == capacity ? 0 : Count;
#if DEBUG
        Debug.Assert(IsValid());
#endif
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void MoveNext(ref int index)
    {
        int next = index + 1;
        index = next == length ? 0 : next;
    }

#if DEBUG
    private readonly bool IsValid() =>
        Count >= 0 && Count <= length && (_array == null) == (length == 0) &&
        (length == 0 ? _head == 0 && _tail == 0 : _tail == (_head + Count) % length);
#endif
}
