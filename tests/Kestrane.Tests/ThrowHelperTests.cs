/*
 * Checks which exception type each ThrowHelper method raises and where its text ends up. Two
 * tables pair a raiser with its expected text: out-of-range errors carry it as the parameter name,
 * invalid-operation errors as the message. The duplicate-key error has a test of its own.
 * Assert.Throws accepts only the exact type, so a raiser that changes to a derived exception
 * fails.
 */
namespace Kestrane.Tests;

public class ThrowHelperTests
{
    /// <summary>
    /// Taken from the framework at run time, because its wording can vary with the runtime and the
    /// UI language.
    /// </summary>
    private static readonly string s_standardOutOfRangeMessage = new ArgumentOutOfRangeException().Message;

    /// <summary>
    /// A null name marks a raiser that passes no text at all.
    /// </summary>
    public static TheoryData<Action, string?> OutOfRangeRaisers => new()
    {
        { ThrowHelper.StackInitialCapacityException, null },
        { ThrowHelper.ListInitialCapacityException, null },
        { ThrowHelper.IndexMustBeLessException, "IndexMustBeLess" },
        { ThrowHelper.ListSmallCapacity, "SmallCapacity" },
        { ThrowHelper.ListIndexOutOfRange, "ListIndexOutOfRange" },
        { ThrowHelper.HashSetCapacityOutOfRange, "HashSetCapacityOutOfRange" },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeRaisers))]
    public void OutOfRangeRaisersCarryTheirTextAsParameterNameAndKeepTheStandardMessage(Action raise, string? paramName)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(raise);
        Assert.Equal(paramName, error.ParamName);
        // The framework appends the parameter name to the message when there is one, so only the
        // beginning can be compared; without a name the whole message must match.
        Assert.StartsWith(s_standardOutOfRangeMessage, error.Message);
        if (paramName is null)
        {
            Assert.Equal(s_standardOutOfRangeMessage, error.Message);
        }

        // A handler for argument errors receives them too.
        Assert.ThrowsAny<ArgumentException>(raise);
    }

    public static TheoryData<Action, string> InvalidOperationRaisers => new()
    {
        { ThrowHelper.StackEmptyException, "Stack Empty" },
        { ThrowHelper.QueueEmptyException, "EmptyQueue" },
        { ThrowHelper.ConcurrentOperationsNotSupported, "ConcurrentOperationsNotSupported" },
        { ThrowHelper.HashSetEnumFailedVersion, "EnumFailedVersion" },
        { ThrowHelper.HashSetEnumOpCantHappen, "EnumOpCantHappen" },
        { ThrowHelper.SortedSetVersionChanged, "_version != _tree.version" },
    };

    [Theory]
    [MemberData(nameof(InvalidOperationRaisers))]
    public void InvalidOperationRaisersCarryTheirTextAsMessage(Action raise, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(raise);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void DuplicateKeyIsAPlainArgumentErrorWithItsTextAsMessage()
    {
        var error = Assert.Throws<ArgumentException>(ThrowHelper.ThrowAddingDuplicateWithKeyArgumentException);
        Assert.IsNotAssignableFrom<ArgumentOutOfRangeException>(error);
        Assert.Equal("AddingDuplicateWithKey", error.Message);
        // The text must be given as the message alone, as a parameter name would also be appended
        // to it.
        Assert.Null(error.ParamName);
    }
}
