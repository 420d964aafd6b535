namespace Engine;

/// <summary>
/// Marks a non-public field as part of a component's stored state: it is copied when the object is cloned
/// and can be set from a template file. Public instance fields are stored without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute;
