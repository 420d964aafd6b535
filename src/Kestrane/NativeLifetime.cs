using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane;

/// <summary>
/// The life of one native collection of a wrapper, as the enumerators handed out over it see it.
/// </summary>
/// <remarks>
/// An enumerator holds this record and the record holds the wrapper, so the wrapper's finalizer cannot free
/// the collection while a walk over it is still running.
///
/// A walk reads the collection's header at every step anyway (its version, its count). So that an enumerator
/// used after the wrapper's Dispose needs no check of its own per step, a wrapper that has handed out an
/// enumerator releases everything of the collection but its header at Dispose, changes the header so that
/// the next step takes its slow path (the version moves on, the count drops to 0), and leaves the header
/// block to this record, which frees it once no enumerator can reach it any more. The slow path then asks
/// the record and raises <see cref="ObjectDisposedException"/>. The header's bytes leave the accounting at
/// Dispose, as if it were freed then: all that outlives the Dispose is one small block no one reports.
/// </remarks>
internal sealed unsafe class NativeLifetime
{
    /// <summary>The record of walks over a bare native collection, which no wrapper releases.</summary>
    internal static readonly NativeLifetime Unowned = new(null);

    // The wrapper; null for Unowned.
    private readonly object? _owner;

    private bool _released;

    // Whether an enumerator got this record, and so may still read the header after Dispose.
    private bool _handedOut;

    // The header left to this record, freed with it.
    private HeaderBlock? _header;

    internal NativeLifetime(object? owner) => _owner = owner;

    internal bool IsReleased
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _released;
    }

    /// <summary>Whether the wrapper must keep the header for enumerators (see the remarks).</summary>
    internal bool IsHandedOut => _handedOut;

    /// <summary>The record for a new enumerator.</summary>
    internal NativeLifetime HandOut()
    {
        _handedOut = true;
        return this;
    }

    internal void Release() => _released = true;

    /// <summary>
    /// Releases with the header block of the collection, whose contents are released already: freed now when
    /// no enumerator got this record, else taken over. Its bytes leave the accounting now either way.
    /// </summary>
    internal void Release(void* header, int headerBytes)
    {
        if (_handedOut)
        {
            NativeMemoryHelper.RemoveNativeMemoryByte(headerBytes);
            _header = new HeaderBlock(header);
        }
        else
        {
            NativeMemoryHelper.FreeBlock(header, headerBytes);
        }

        _released = true;
    }

    /// <summary>Raises the error a wrapper raises when it is used after Dispose, naming the wrapper.</summary>
    [DoesNotReturn]
    internal void ThrowReleased() => throw new ObjectDisposedException(_owner?.GetType().FullName);

    // Frees the header once the record, and so every enumerator that held it, is unreachable.
    private sealed class HeaderBlock(void* block)
    {
        ~HeaderBlock() => NativeMemory.Free(block);
    }
}
