namespace Engine;

/// <summary>A handle on an object of the phone's Java runtime.</summary>
public sealed class JavaObject(string description)
{
    public string Description { get; } = description;

    public override string ToString() => Description;
}
