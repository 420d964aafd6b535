namespace Packages;

/// <summary>Tells the package manager whether a file of a package ships inside the app.</summary>
public interface IBuiltinFileQuery
{
    /// <param name="fileCRC">The file's CRC-32 text as its manifest lists it.</param>
    bool Query(string packageName, string fileName, string fileCRC);
}
