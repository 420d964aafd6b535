namespace Engine;

/// <summary>How supplementary metadata relates to the assembly compiled into the app.</summary>
public enum MetadataMode
{
    /// <summary>The image may hold more than the compiled assembly, never less.</summary>
    Superset = 1,
}
