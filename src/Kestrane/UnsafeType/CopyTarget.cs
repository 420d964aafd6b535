namespace Kestrane.UnsafeType;

/// <summary>The argument checks that every CopyTo of the library makes before it writes into a managed array.</summary>
internal static class CopyTarget
{
    /// <summary>Refuses a null array, and an index or a count that would write outside it.</summary>
    internal static void Check<T>(T[] array, int index, int count)
    {
        ArgumentNullException.ThrowIfNull(array);
        if ((uint)index > (uint)array.Length || count < 0 || array.Length - index < count)
        {
            ThrowHelper.IndexMustBeLessException();
        }
    }
}
