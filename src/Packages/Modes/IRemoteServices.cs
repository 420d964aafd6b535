namespace Packages;

/// <summary>The download addresses of a package's files: a main one, and one to fall back on.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}
