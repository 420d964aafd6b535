namespace Engine;

/// <summary>
/// Marks a public field as runtime state of its one instance, left out of the stored state: a clone does not
/// share it, and a template file cannot set it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute;
