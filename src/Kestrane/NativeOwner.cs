using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kestrane;

/// <summary>
/// The life of one native collection of a wrapper, as the enumerators handed out over it see it. An
/// enumerator holds this record, and the record holds the wrapper, so the wrapper's finalizer cannot free
/// the collection while a walk over it is still running. The wrapper marks the record when it releases the
/// collection (Dispose, ReInit, the finalizer) and makes a new one for the next collection, so an enumerator
/// outliving its collection raises <see cref="ObjectDisposedException"/> instead of reading freed memory,
/// even when a later collection happens to get the same address. One field read per step, no call.
/// </summary>
internal sealed class NativeLifetime
{
    /// <summary>The record of walks over a bare native collection, which no wrapper releases.</summary>
    internal static readonly NativeLifetime Unowned = new(null);

    // The wrapper; null for Unowned.
    private readonly object? _owner;

    private bool _released;

    internal NativeLifetime(object? owner) => _owner = owner;

    internal bool IsReleased
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _released;
    }

    internal void Release() => _released = true;

    /// <summary>Raises the error a wrapper raises when it is used after Dispose, naming the wrapper.</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void ThrowReleased() => throw new ObjectDisposedException(_owner?.GetType().FullName);
}
