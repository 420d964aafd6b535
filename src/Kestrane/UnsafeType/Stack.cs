// Invariants, true between any two operations on a live stack:
// - 0 <= Count <= ArrayLength, and ArrayLength >= DefaultCapacity from creation on;
// - slots 0 .. Count - 1 of _array hold the elements, the top in slot Count - 1; later slots mean nothing;
// - exactly ArrayLength * sizeof(T) bytes of _array are reported to the memory-pressure accounting;
// - _version changes with every change of the contents, so a header copied before a change no longer
//   equals the live header.
// Elements are bytes to the stack: it never disposes one, so a stack of stacks leaves the inner arrays alone.

using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane.UnsafeType;

/// <summary>
/// A last-in-first-out stack whose header and element array both live in native memory. Made only by
/// <see cref="Create"/>; the owner calls <see cref="Dispose"/> and then frees the header itself with
/// <see cref="NativeMemoryHelper.Free{T}"/> and <see cref="NativeMemoryHelper.RemoveNativeMemoryByte"/>.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct Stack<T> : IPool, IEquatable<Stack<T>> where T : unmanaged
{
    // The element array, ArrayLength slots long; owned by the stack.
    private T* _array;

    // Change counter; wraps around on overflow.
    internal int _version;

    // Slots in _array; grows by doubling and never shrinks.
    internal int ArrayLength { readonly get; private set; }

    // Elements on the stack.
    public int Count { readonly get; private set; }

    #pragma warning disable IDE1006 // the collections' documented field names are kept as they are
    private const int _defaultCapacity = 10;
    #pragma warning restore IDE1006

    // Slot 0, whatever Count is: every stack has at least _defaultCapacity slots. A walk of the ordered set
    // keeps its rental mark there.
    internal readonly T BottomSlot => *_array;

    public static Stack<T>* Create(int initialCapacity = _defaultCapacity)
    {
        if (initialCapacity < 0)
        {
            ThrowHelper.StackInitialCapacityException();
        }

        int capacity = initialCapacity > _defaultCapacity ? initialCapacity : _defaultCapacity;

        // An array past the allocator's limit is refused before the header exists.
        NativeMemoryHelper.ArrayBytes((ulong)capacity, (ulong)sizeof(T));
        var stack = (Stack<T>*)NativeMemoryHelper.Alloc((nuint)sizeof(Stack<T>));
        bool created = false;
        try
        {
            stack->_array = (T*)NativeMemoryHelper.Alloc((nuint)capacity, (nuint)sizeof(T));
            created = true;
        }
        finally
        {
            if (!created)
            {
                NativeMemoryHelper.FreeBlock(stack, sizeof(Stack<T>));
            }
        }

        stack->ArrayLength = capacity;
        stack->Count = 0;
        stack->_version = 0;
        return stack;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(in T obj)
    {
        int count = Count;
        if (count == ArrayLength)
        {
            Grow();
        }

        _array[count] = obj;
        Count = count + 1;
        _version++;
#if DEBUG
        Debug.Assert(IsValid());
#endif
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Pop()
    {
        int count = Count - 1;
        if (count < 0)
        {
            ThrowHelper.StackEmptyException();
        }

        T* slot = _array + count;
        T item = *slot;
        Unsafe.InitBlockUnaligned(slot, 0, (uint)sizeof(T));
        _version++;
        Count = count;
        return item;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryPop(out T result)
    {
        // Everything is read before the header is written: stores through a native pointer might alias,
        // so reading after them would make the compiler load the fields again.
        int count = Count - 1;
        T* array = _array;
        if (count < 0)
        {
            result = default;
            return false;
        }

        result = array[count];
        _version++;
        Count = count;
        return true;
    }

    /// <summary>The top element, left in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly T Peak()
    {
        int count = Count - 1;
        if (count < 0)
        {
            ThrowHelper.StackEmptyException();
        }

        return _array[count];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Contains(in T obj)
    {
        // Most searches look for something pushed lately, so scan from the top.
        for (int i = Count - 1; i >= 0; i--)
        {
            if (EqualityComparer<T>.Default.Equals(_array[i], obj))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Empties the stack and keeps its array, so refilling it allocates nothing.</summary>
    public void Clear()
    {
        Count = 0;
        _version++;
    }

    /// <summary>Releases the element array; the header stays for its owner to free.</summary>
    public void Dispose()
    {
        NativeMemoryHelper.Free(_array);
        NativeMemoryHelper.RemoveNativeMemoryByte((long)ArrayLength * sizeof(T));
    }

    public void OnReturnToPool() => Clear();

    public readonly void OnGetFromPool()
    {
    }

    // Two headers are equal only when they describe the same array in the same state.
    public readonly bool Equals(Stack<T> other) =>
        _array == other._array && _version == other._version &&
        ArrayLength == other.ArrayLength && Count == other.Count;

    public override readonly bool Equals(object? obj) => obj is Stack<T> other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine((nint)_array, _version, ArrayLength, Count);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow()
    {
        int newLength = GrowLength(ArrayLength, sizeof(T));
        var newArray = (T*)NativeMemoryHelper.Alloc((nuint)newLength, (nuint)sizeof(T));
        NativeMemory.Copy(_array, newArray, (nuint)Count * (nuint)sizeof(T));
        NativeMemoryHelper.Free(_array);
        NativeMemoryHelper.RemoveNativeMemoryByte((long)ArrayLength * sizeof(T));
        _array = newArray;
        ArrayLength = newLength;
    }

    /// <summary>
    /// Doubles the capacity, but never past the most slots whose bytes the allocator's 32-bit size can
    /// hold: a doubled length beyond it would hand back a block smaller than the stack believes it has.
    /// </summary>
    internal static int GrowLength(int arrayLength, int elementSize)
    {
        int maxLength = NativeMemoryHelper.MaxBlockBytes / elementSize;
        long doubled = 2L * arrayLength;
        if (doubled <= maxLength)
        {
            return (int)doubled;
        }

        if (arrayLength >= maxLength)
        {
            throw new OutOfMemoryException();
        }

        return maxLength;
    }

#if DEBUG
    private readonly bool IsValid() =>
        _array != null && Count >= 0 && Count <= ArrayLength && ArrayLength >= _defaultCapacity;
#endif
}
