namespace Engine;

/// <summary>
/// The desktop host found no display to open its window on. The message is one line for the user: what is
/// missing and how to get it.
/// </summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message)
    {
    }
}
