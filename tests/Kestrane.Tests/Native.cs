using Kestrane.UnsafeType;

namespace Kestrane.Tests;

/// <summary>What an owner does to release the native structures it made.</summary>
internal static unsafe class Native
{
    public static void Release<T>(UnsafeType.Stack<T>* stack) where T : unmanaged
    {
        stack->Dispose();
        NativeMemoryHelper.Free(stack);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(UnsafeType.Stack<T>));
    }

    public static void Release<T>(NativeStackPool<T>* pool) where T : unmanaged, IPool
    {
        pool->Dispose();
        NativeMemoryHelper.Free(pool);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeStackPool<T>));
    }
}
