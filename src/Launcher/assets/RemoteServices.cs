using Packages;

namespace Launcher;

/// <summary>The download address of a package file: the server address, "/", the file name, unescaped.</summary>
public class RemoteServices : IRemoteServices
{
    private readonly string _defaultHostServer;
    private readonly string _fallbackHostServer;

    public RemoteServices(string defaultHostServer, string fallbackHostServer)
    {
        _defaultHostServer = defaultHostServer;
        _fallbackHostServer = fallbackHostServer;
    }

    string IRemoteServices.GetRemoteMainURL(string fileName) => $"{_defaultHostServer}/{fileName}";

    string IRemoteServices.GetRemoteFallbackURL(string fileName) => $"{_fallbackHostServer}/{fileName}";
}
