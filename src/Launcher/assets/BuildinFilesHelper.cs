using Engine;
using Packages;

namespace Launcher;

/// <summary>
/// The index of the built-in file list by package and file name, built once per process. The flag is set
/// before the list is read, so a list that fails to index is not tried again and the entries before the
/// fault keep answering.
/// </summary>
public sealed class BuildinFilesHelper
{
    private class PackageQuery
    {
        public readonly Dictionary<string, BuildinFileManifest.Element> Elements = new(1000, StringComparer.Ordinal);
    }

    #pragma warning disable IDE1006 // the launcher's documented member names are kept as they are
    private static bool _isInit = false;
    private static readonly Dictionary<string, PackageQuery> _packages = new(10, StringComparer.Ordinal);
    #pragma warning restore IDE1006

    /// <summary>Forgets the index, so the next query builds it again from the list.</summary>
    internal static void Reset()
    {
        _isInit = false;
        _packages.Clear();
    }

    public static void Init()
    {
        if (_isInit) return;
        _isInit = true;

        var manifest = BuiltinResources.Load<BuildinFileManifest>(BuiltinFileList.ResourcePath);
        if (manifest is null) return;
        foreach (var element in manifest.BuildinFiles)
        {
            // An absent package or file name, or a file listed twice, stops the indexing with an error here.
            if (!_packages.TryGetValue(element.PackageName!, out var query))
            {
                query = new PackageQuery();
                _packages.Add(element.PackageName!, query);
            }
            query.Elements.Add(element.FileName!, element);
        }
    }

    public static bool FileExists(string packageName, string fileName, string fileCRC32)
    {
        if (!_isInit) Init();
        if (!_packages.TryGetValue(packageName, out var query)) return false;
        if (!query.Elements.TryGetValue(fileName, out var element)) return false;
        if (GameQueryServices.CompareFileCRC) return string.Equals(element.FileCRC32, fileCRC32, StringComparison.Ordinal);
        return true;
    }
}
