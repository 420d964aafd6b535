namespace Packages;

/// <summary>The files inside the app, plus updates from a package server.</summary>
public abstract class RemotePlayModeOptions : PlayModeOptions
{
    private protected RemotePlayModeOptions()
    {
    }

    /// <summary>Answers which files ship inside the app; none do when it is not set.</summary>
    public IBuiltinFileQuery? BuiltinFileQuery { get; set; }

    /// <summary>Where each file of the package is downloaded from.</summary>
    public IRemoteServices? RemoteServices { get; set; }
}
