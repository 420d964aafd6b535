using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane;

/// <summary>
/// The only gateway of the library to native memory. Every block is reported to the host's
/// memory-pressure accounting before it is allocated and after it is freed, so the garbage collector
/// weighs the native memory the collections hold.
/// </summary>
/// <remarks>
/// Accounting convention kept by every structure of the library:
/// - a block is created by reporting its size and then allocating it (the Alloc operations do both);
/// - a block is released by <see cref="Free{T}"/> and then <see cref="RemoveNativeMemoryByte"/> with the
///   size reported at creation, because Free never reports by itself;
/// - a record embedded in another record is no block of its own and is neither reported nor freed.
/// The size rule of the whole library lives here: every size is computed in 64 bits, and a block is at
/// most <see cref="MaxBlockBytes"/> bytes, the allocator's 32-bit contract. A larger size, or a product
/// that overflows, is refused with <see cref="OutOfMemoryException"/> before anything is reported or
/// allocated, so the report and the block never disagree and no caller gets a block shorter than it asked for.
/// </remarks>
public static unsafe class NativeMemoryHelper
{
    /// <summary>The largest block the library allocates: the allocator's contract is a signed 32-bit size.</summary>
    internal const int MaxBlockBytes = int.MaxValue;

    public static void* Alloc(nuint byteCount) => AllocateBytes(CheckedBytes(byteCount));

    public static void* Alloc(nuint elementCount, nuint elementSize) => AllocateBytes(ArrayBytes(elementCount, elementSize));

    public static void* AllocZeroed(nuint byteCount) => AllocateZeroedBytes(CheckedBytes(byteCount));

    public static void* AllocZeroed(nuint elementCount, nuint elementSize) =>
        AllocateZeroedBytes(ArrayBytes(elementCount, elementSize));

    /// <summary>Gives the block back; the caller reports its size with <see cref="RemoveNativeMemoryByte"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Free<T>(T* ptr) where T : unmanaged => NativeMemory.Free(ptr);

    public static void AddNativeMemoryByte(long size)
    {
        // The accounting itself refuses sizes of 0 or less with ArgumentOutOfRangeException, before
        // anything is allocated; the observer only hears reports that were accepted.
        GC.AddMemoryPressure(size);
        MemoryPressureReports.Observer?.Invoke(size);
    }

    public static void RemoveNativeMemoryByte(long size)
    {
        GC.RemoveMemoryPressure(size);
        MemoryPressureReports.Observer?.Invoke(-size);
    }

    /// <summary>No total is kept; the host's accounting is the only record of what was reported.</summary>
    public static long GetNativeMemoryBytes() => 0;

    /// <summary>
    /// The byte count of <paramref name="elementCount"/> elements of <paramref name="elementSize"/> bytes,
    /// refused past <see cref="MaxBlockBytes"/>. Structures that size a block themselves (a slab, a table)
    /// take their sizes from here, so their report at release is the same number.
    /// </summary>
    internal static long ArrayBytes(ulong elementCount, ulong elementSize)
    {
        if (elementSize != 0 && elementCount > MaxBlockBytes / elementSize)
        {
            ThrowBlockTooLarge();
        }

        return (long)(elementCount * elementSize);
    }

    /// <summary>A byte count computed by the caller in 64 bits, refused past <see cref="MaxBlockBytes"/>.</summary>
    internal static long CheckedBytes(ulong byteCount)
    {
        if (byteCount > MaxBlockBytes)
        {
            ThrowBlockTooLarge();
        }

        return (long)byteCount;
    }

    /// <summary>Frees a block and removes its size from the accounting, the two steps of every release.</summary>
    internal static void FreeBlock(void* block, long byteCount)
    {
        NativeMemory.Free(block);
        RemoveNativeMemoryByte(byteCount);
    }

    // The size was checked, so report and allocation are one number; a size of 0 is refused by the report.
    // The host allocator raises OutOfMemoryException when it has no block; the report then goes again,
    // so a failed allocation leaves nothing behind.
    private static void* AllocateBytes(long size)
    {
        AddNativeMemoryByte(size);
        bool allocated = false;
        try
        {
            void* block = NativeMemory.Alloc((nuint)size);
            allocated = true;
            return block;
        }
        finally
        {
            if (!allocated)
            {
                RemoveNativeMemoryByte(size);
            }
        }
    }

    private static void* AllocateZeroedBytes(long size)
    {
        void* block = AllocateBytes(size);
        NativeMemory.Clear(block, (nuint)size);
        return block;
    }

    [DoesNotReturn]
    private static void ThrowBlockTooLarge() => throw new OutOfMemoryException();
}
