using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Kestrane;

/// <summary>
/// Builds and raises the errors that report a caller's misuse of a collection. Kept out of line so the
/// operations that detect the misuse stay small enough to inline. Texts are fixed and never translated.
/// </summary>
[StackTraceHidden]
internal static class ThrowHelper
{
    [DoesNotReturn]
    internal static void StackInitialCapacityException() => throw new ArgumentOutOfRangeException();

    [DoesNotReturn]
    internal static void StackEmptyException() => throw new InvalidOperationException("Stack Empty");

    [DoesNotReturn]
    internal static void QueueEmptyException() => throw new InvalidOperationException("EmptyQueue");

    [DoesNotReturn]
    internal static void ListInitialCapacityException() => throw new ArgumentOutOfRangeException();

    // The next four carry their text as the parameter name; the message stays the kind's standard one.
    [DoesNotReturn]
    internal static void IndexMustBeLessException() => throw new ArgumentOutOfRangeException("IndexMustBeLess");

    [DoesNotReturn]
    internal static void ListSmallCapacity() => throw new ArgumentOutOfRangeException("SmallCapacity");

    [DoesNotReturn]
    internal static void ListIndexOutOfRange() => throw new ArgumentOutOfRangeException("ListIndexOutOfRange");

    [DoesNotReturn]
    internal static void ConcurrentOperationsNotSupported() =>
        throw new InvalidOperationException("ConcurrentOperationsNotSupported");

    [DoesNotReturn]
    internal static void HashSetCapacityOutOfRange() =>
        throw new ArgumentOutOfRangeException("HashSetCapacityOutOfRange");

    [DoesNotReturn]
    internal static void HashSetEnumFailedVersion() => throw new InvalidOperationException("EnumFailedVersion");

    [DoesNotReturn]
    internal static void HashSetEnumOpCantHappen() => throw new InvalidOperationException("EnumOpCantHappen");

    [DoesNotReturn]
    internal static void SortedSetVersionChanged() => throw new InvalidOperationException("_version != _tree.version");

    [DoesNotReturn]
    internal static void ThrowAddingDuplicateWithKeyArgumentException() =>
        throw new ArgumentException("AddingDuplicateWithKey");
}
