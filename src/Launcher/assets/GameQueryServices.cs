using Packages;

namespace Launcher;

/// <summary>Tells the package manager which files ship inside the app, from the app's list of built-in files.</summary>
public class GameQueryServices : IBuiltinFileQuery
{
    /// <summary>When set, a file counts as built in only if its CRC text matches too.</summary>
    public static bool CompareFileCRC = false;

    public bool Query(string packageName, string fileName, string fileCRC) =>
        BuildinFilesHelper.FileExists(packageName, fileName, fileCRC);
}
