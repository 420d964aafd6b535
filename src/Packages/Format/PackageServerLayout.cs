namespace Packages;

/// <summary>
/// Where the package build puts files in the server tree and where the app asks for them; both sides take
/// the paths from here. Paths are relative to the resource server's base address and use "/".
/// </summary>
public static class PackageServerLayout
{
    public const string AndroidFolder = "Android";
    public const string IPhoneFolder = "IPhone";
    public const string WebGLFolder = "WebGL";

    /// <summary>Every platform without a folder of its own, the desktop included.</summary>
    public const string PCFolder = "PC";

    /// <summary>The platform folders, each of which holds one package server.</summary>
    public static readonly IReadOnlyList<string> PlatformFolders = [AndroidFolder, IPhoneFolder, WebGLFolder, PCFolder];

    /// <summary>The folder inside a platform folder that holds the package's version file, manifests and bundles.</summary>
    public const string PackageFolder = "Hotfix";

    /// <summary>The client version the server requires, as decimal text; one file for every platform.</summary>
    public const string ClientVersionFile = AndroidFolder + "/" + PackageFolder + "/ver.txt";

    /// <summary>The folder of the installers that a client too old for the server is sent to, ending in "/".</summary>
    public const string InstallerFolder = AndroidFolder + "/Apk/";
}
