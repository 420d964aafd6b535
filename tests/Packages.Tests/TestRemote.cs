namespace Packages.Tests;

/// <summary>Download addresses under a base address, the fallback one optionally elsewhere.</summary>
public sealed class TestRemote(string main, string? fallback = null) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => main + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => (fallback ?? main) + "/" + fileName;
}
