namespace Packages;

/// <summary>
/// The list of the package files that ship inside the app: written by the package build into the app's
/// resources, read by the app's built-in file query. One JSON object whose array <see cref="FilesField"/>
/// holds one object per file with the three text fields below.
/// </summary>
public static class BuiltinFileList
{
    /// <summary>The list's resource path in the app's built-in resources.</summary>
    public const string ResourcePath = "BuildinFileManifest";

    /// <summary>The list's file name inside the resources folder.</summary>
    public const string FileName = ResourcePath + ".json";

    public const string FilesField = "BuildinFiles";
    public const string PackageNameField = "PackageName";
    public const string FileNameField = "FileName";

    /// <summary>The file's CRC-32 text, in the form the package manager passes to the query.</summary>
    public const string FileCrc32Field = "FileCRC32";
}
