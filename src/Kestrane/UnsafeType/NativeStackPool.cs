// Invariants, true between any two operations on a live pool:
// - every address on _stack is a live item that went through OnReturnToPool and belongs to the pool;
// - _stack's Count is the number of parked items, and Return parks only while it is below MaxSize,
//   so it never exceeds MaxSize (nor 0 when MaxSize is 0 or less);
// - the item returned last is handed out first.
// The pool never makes an item; it only parks, hands out and destroys the items it is given.

using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane.UnsafeType;

/// <summary>
/// Parks up to <see cref="MaxSize"/> released items, each living in its own native block, so they can be
/// handed out again instead of being made anew. Made only by <see cref="Create"/>; the owner calls
/// <see cref="Dispose"/> and then frees the header itself.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct NativeStackPool<T> : IDisposable where T : unmanaged, IPool
{
    // The most items the pool parks; fixed by Create.
    public int MaxSize { readonly get; private set; }

    // Addresses of the parked items, the top being the one returned last.
    private Stack<nint>* _stack;

    public static NativeStackPool<T>* Create(int maxPoolSize)
    {
        var pool = (NativeStackPool<T>*)NativeMemoryHelper.Alloc((nuint)sizeof(NativeStackPool<T>));
        bool created = false;
        try
        {
            pool->_stack = Stack<nint>.Create(10);
            created = true;
        }
        finally
        {
            if (!created)
            {
                NativeMemoryHelper.FreeBlock(pool, sizeof(NativeStackPool<T>));
            }
        }

        pool->MaxSize = maxPoolSize;
        return pool;
    }

    /// <summary>A parked item, or null when none is parked; the pool never makes one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly T* Alloc()
    {
        if (!_stack->TryPop(out nint address))
        {
            return null;
        }

        var item = (T*)address;
        item->OnGetFromPool();
        return item;
    }

    /// <summary>Takes the item over: it is parked while there is room, destroyed otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Return(T* ptr)
    {
        // Null or an item parked already is the caller's fault; only debug builds look.
        Debug.Assert(ptr != null, "the null address is no item");
        Debug.Assert(!_stack->Contains((nint)ptr), "an item was returned twice");
        if (_stack->Count < MaxSize)
        {
            ptr->OnReturnToPool();
            _stack->Push((nint)ptr);
        }
        else
        {
            Destroy(ptr);
        }

#if DEBUG
        Debug.Assert(IsValid());
#endif
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool IsPoolMax() => _stack->Count >= MaxSize;

    /// <summary>Destroys every parked item, last returned first; the pool stays usable.</summary>
    public readonly void Clear()
    {
        while (_stack->TryPop(out nint address))
        {
            Destroy((T*)address);
        }
    }

    /// <summary>Destroys the parked items and the address stack; the header stays for its owner to free.</summary>
    public readonly void Dispose()
    {
        Clear();
        _stack->Dispose();
        NativeMemoryHelper.Free(_stack);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(Stack<nint>));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Destroy(T* item)
    {
        item->Dispose();
        NativeMemoryHelper.Free(item);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(T));
    }

#if DEBUG
    private readonly bool IsValid() => _stack != null && _stack->Count <= Math.Max(MaxSize, 0);
#endif
}
