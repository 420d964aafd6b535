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
/// The caller keeps every byte count within 1 to <see cref="int.MaxValue"/>: the allocator is handed a
/// 32-bit size, so beyond that the report and the block would disagree.
/// </remarks>
public static unsafe class NativeMemoryHelper
{
    public static void* Alloc(nuint byteCount)
    {
        AddNativeMemoryByte((long)(ulong)byteCount);
        return AllocateBytes(unchecked((int)byteCount));
    }

    public static void* Alloc(nuint elementCount, nuint elementSize)
    {
        AddNativeMemoryByte(unchecked((long)((ulong)elementCount * elementSize)));
        return AllocateBytes(ProductOfLowWords(elementCount, elementSize));
    }

    public static void* AllocZeroed(nuint byteCount)
    {
        AddNativeMemoryByte((long)(ulong)byteCount);
        return AllocateZeroedBytes(unchecked((int)byteCount));
    }

    public static void* AllocZeroed(nuint elementCount, nuint elementSize)
    {
        AddNativeMemoryByte(unchecked((long)((ulong)elementCount * elementSize)));
        return AllocateZeroedBytes(ProductOfLowWords(elementCount, elementSize));
    }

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

    private static int ProductOfLowWords(nuint elementCount, nuint elementSize) =>
        unchecked((int)((uint)elementCount * (uint)elementSize));

    // A size that reads negative asks for more than the allocator can give, which it answers with
    // OutOfMemoryException; the report already made stays in place.
    private static void* AllocateBytes(int size) => NativeMemory.Alloc(unchecked((nuint)size));

    private static void* AllocateZeroedBytes(int size)
    {
        void* block = NativeMemory.Alloc(unchecked((nuint)size));
        NativeMemory.Clear(block, (uint)size);
        return block;
    }
}
