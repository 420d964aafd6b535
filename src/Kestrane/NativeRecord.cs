namespace Kestrane;

/// <summary>How an owner releases a native record that it made with the record's own Create.</summary>
internal static unsafe class NativeRecord
{
    /// <summary>Releases what the record owns, then its own block, reporting the block's size.</summary>
    internal static void Release<T>(T* record) where T : unmanaged, IDisposable
    {
        record->Dispose();
        NativeMemoryHelper.Free(record);
        NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(T));
    }
}
