namespace Engine;

/// <summary>The caption under which the scene editor shows a component's stored field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditorLabelAttribute(string label) : Attribute
{
    public string Label { get; } = label;
}
