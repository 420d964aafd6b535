namespace Packages;

/// <summary>The request for a package's latest version on the server.</summary>
public sealed class VersionRequest : PackageOperation
{
    internal VersionRequest()
    {
    }

    /// <summary>The version text the server reported; empty unless the request succeeded.</summary>
    public string PackageVersion { get; internal set; } = "";
}
