namespace Packages;

/// <summary>
/// How the files of a package are named on the server, inside the app and in the sandbox, and which names
/// we accept. Names in a manifest and version texts come from a server, so they are checked before any of
/// them becomes part of a path: a plain file name only, never a path.
/// </summary>
public static class PackageFileNames
{
    public const string BundleExtension = ".bundle";
    public const string ManifestExtension = ".manifest";
    public const string VersionExtension = ".version";

    /// <summary>The file that holds a package's current version text.</summary>
    public static string VersionFile(string packageName) => packageName + VersionExtension;

    /// <summary>The signed manifest of one version of a package.</summary>
    public static string ManifestFile(string packageName, string version) => packageName + "_" + version + ManifestExtension;

    /// <summary>Why <paramref name="name"/> cannot be a file name inside a package folder, or null when it can.</summary>
    public static string? ProblemWith(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "it is empty";
        if (name.Length > 200) return "it is longer than 200 characters";
        if (Path.IsPathRooted(name) || name[0] == '/' || name[0] == '\\' || name.Contains(':'))
            return "it is an absolute path";
        if (name.Contains("..", StringComparison.Ordinal)) return "it holds \"..\"";
        if (name.Contains('/') || name.Contains('\\')) return "it is a path, not a plain file name";
        if (name == ".") return "it names the folder itself";
        foreach (char c in name)
            if (char.IsControl(c) || Array.IndexOf(s_invalidChars, c) >= 0)
                return "it holds a character that no file name may hold";
        return null;
    }

    /// <summary>Fails with a clear error when <paramref name="name"/> is no plain file name.</summary>
    public static void Check(string? name, string what)
    {
        var problem = ProblemWith(name);
        if (problem is not null)
            throw new InvalidDataException($"The {what} \"{name}\" is refused: {problem}.");
    }

    /// <summary>
    /// The full path of <paramref name="name"/> inside <paramref name="folder"/>; fails when the result would lie
    /// anywhere but directly inside that folder, whatever the name holds.
    /// </summary>
    public static string Inside(string folder, string name)
    {
        Check(name, "file name");
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!string.Equals(Path.GetDirectoryName(full), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw new InvalidDataException($"The file name \"{name}\" is refused: it resolves outside {root}.");
        return full;
    }

    private static readonly char[] s_invalidChars = ['<', '>', '"', '|', '?', '*', '\0'];
}
