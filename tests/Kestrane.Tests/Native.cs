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

    /// <summary>Any other record of the library that is disposable: its Dispose, then its own block.</summary>
    public static void Free<T>(T* record) where T : unmanaged, IDisposable => NativeRecord.Release(record);

    public static void Free<T, K>(UnsafeType.UnOrderMap<T, K>* map)
        where T : unmanaged, IEquatable<T>, IComparable<T>
        where K : unmanaged, IEquatable<K>
    {
        map->Dispose();
        NativeMemoryHelper.Free(map);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(UnsafeType.UnOrderMap<T, K>));
    }
}
