namespace Engine;

/// <summary>
/// Base of the app's data assets: plain objects whose public fields are stored in the built-in resources.
/// Loading constructs the asset (its defaults) and then overwrites each field that the stored file holds.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The resource path the asset was loaded from, if it came from the built-in resources.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string? ResourcePath { get; internal set; }
}
