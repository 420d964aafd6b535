using Packages;

namespace Launcher;

public class BuildinFilesDefine
{
    /// <summary>The package manager's folder of built-in package files inside the app's resources.</summary>
    public const string RootFolderName = PackageManager.BuiltinRootFolderName;
}
