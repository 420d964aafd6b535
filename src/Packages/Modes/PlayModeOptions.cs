namespace Packages;

/// <summary>The parameter set of one play mode, handed to <see cref="AssetPackage.Initialize"/>.</summary>
public abstract class PlayModeOptions
{
    private protected PlayModeOptions()
    {
    }
}
