using System.Diagnostics.CodeAnalysis;

namespace Kestrane;

/// <summary>
/// A wrapper that hands out enumerators over its native collection. An enumerator holds the wrapper, so
/// the wrapper's finalizer cannot free the collection while a walk over it is still running, and compares
/// the generation it started with: every release of the collection (Dispose, ReInit) starts a new one, so
/// an enumerator outliving its collection raises <see cref="ObjectDisposedException"/> instead of reading
/// freed memory, even when a later collection happens to get the same address.
/// </summary>
internal interface INativeOwner
{
    int Generation { get; }
}

internal static class NativeOwner
{
    /// <summary>Raises the error a wrapper raises when it is used after Dispose, naming the wrapper.</summary>
    [DoesNotReturn]
    internal static void ThrowDisposed(INativeOwner owner) => throw new ObjectDisposedException(owner.GetType().FullName);
}
