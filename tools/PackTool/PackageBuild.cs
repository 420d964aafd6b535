using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Packages;

namespace PackTool;

/// <summary>
/// Builds a package: assets grouped by folder into bundle files named by their content, a signed manifest,
/// a version file; then the server tree (one folder per platform) and the app's built-in copy with its list
/// of built-in files. The output depends on the input alone, so a rebuild of unchanged input is identical.
/// </summary>
public static class PackageBuild
{
    /// <summary>The built-in list the app reads from its resources.</summary>
    public const string BuiltinListFile = "BuildinFileManifest.json";

    /// <summary>What a build made, for the caller's report.</summary>
    public sealed record Result(PackageManifest Manifest, byte[] SignedManifest, IReadOnlyDictionary<string, byte[]> Bundles);

    public static Result Run(BuildOptions options)
    {
        using var key = SigningKey.Load(options);
        var sources = AssetSources.Collect(options.AssetFolders, options.ExtraFiles);
        if (sources.Count == 0) throw new InvalidOperationException("The asset folders hold no files.");

        var bundles = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var files = new List<ManifestFile>();
        foreach (var group in sources.GroupBy(s => FolderOf(s.Location), StringComparer.Ordinal))
        {
            var bytes = BundleArchive.Write(group.Select(s => (s.Location, File.ReadAllBytes(s.SourcePath))));
            var sha = FileChecksums.Sha256Text(bytes);
            var name = sha + PackageFileNames.BundleExtension;
            bundles[name] = bytes;
            files.Add(new ManifestFile(name, bytes.Length, FileChecksums.Crc32Text(bytes), sha, group.Select(s => s.Location).ToArray()));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        var version = options.PackageVersion ?? ContentVersion(options.PackageName, files);
        var manifest = new PackageManifest(options.PackageName, version, files);
        var payload = manifest.ToPayload();
        var manifestName = PackageFileNames.ManifestFile(options.PackageName, version);

        // Reuse a signature already written for the same payload, wherever it was written first.
        byte[]? existing = null;
        foreach (var folder in OutputPackageFolders(options))
            existing ??= ValidOrNull(OutputFiles.ReadIfExists(Path.Combine(folder, manifestName)));
        var signed = SignedManifest.SealOrKeep(payload, key, existing);

        var versionBytes = Encoding.UTF8.GetBytes(version);
        if (options.ServerOut is not null) WriteServerTree(options, bundles, manifestName, signed, versionBytes);
        if (options.BuiltinOut is not null) WriteBuiltin(options, bundles, files, manifestName, signed, versionBytes);
        if (options.PublicKeyOut is not null) OutputFiles.WriteText(options.PublicKeyOut, SigningKey.PublicPem(key));
        if (options.EditorSourcesOut is not null) WriteEditorSources(options);
        return new Result(manifest, signed, bundles);
    }

    /// <summary>A short text that changes whenever any bundle does, since bundle names are their hashes.</summary>
    private static string ContentVersion(string packageName, IEnumerable<ManifestFile> files)
    {
        var text = new StringBuilder(packageName).Append('\n');
        foreach (var f in files) text.Append(f.Name).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    private static string FolderOf(string location)
    {
        int slash = location.LastIndexOf('/');
        return slash < 0 ? "" : location[..slash];
    }

    private static IReadOnlyList<string> Platforms(BuildOptions options) =>
        options.Platforms.Count > 0 ? options.Platforms : BuildOptions.AllPlatforms;

    private static IEnumerable<string> OutputPackageFolders(BuildOptions options)
    {
        if (options.ServerOut is not null)
            foreach (var p in Platforms(options)) yield return Path.Combine(options.ServerOut, p, "Hotfix");
        if (options.BuiltinOut is not null) yield return Path.Combine(options.BuiltinOut, PackageManager.BuiltinRootFolderName, options.PackageName);
    }

    private static byte[]? ValidOrNull(byte[]? envelope) =>
        envelope is not null && SignedManifest.TryRead(envelope, out _, out _) ? envelope : null;

    private static void WriteServerTree(BuildOptions options, IReadOnlyDictionary<string, byte[]> bundles, string manifestName, byte[] signed, byte[] version)
    {
        var root = options.ServerOut!;
        // The package server of a platform is its folder + "Hotfix"; older versions' files stay for clients still on them.
        foreach (var platform in Platforms(options))
        {
            var folder = Path.Combine(root, platform, "Hotfix");
            foreach (var (name, bytes) in bundles) OutputFiles.Write(Path.Combine(folder, name), bytes);
            OutputFiles.Write(Path.Combine(folder, manifestName), signed);
            OutputFiles.Write(Path.Combine(folder, PackageFileNames.VersionFile(options.PackageName)), version);
        }
        if (options.ClientVersion is int required)
            OutputFiles.WriteText(Path.Combine(root, "Android", "Hotfix", "ver.txt"), required.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (options.Installer is not null)
            OutputFiles.Write(Path.Combine(root, "Android", "Apk", Path.GetFileName(options.Installer)), File.ReadAllBytes(options.Installer));
    }

    private static void WriteBuiltin(BuildOptions options, IReadOnlyDictionary<string, byte[]> bundles, List<ManifestFile> files, string manifestName, byte[] signed, byte[] version)
    {
        var folder = Path.Combine(options.BuiltinOut!, PackageManager.BuiltinRootFolderName, options.PackageName);
        var keep = new HashSet<string>(bundles.Keys, StringComparer.Ordinal) { manifestName, PackageFileNames.VersionFile(options.PackageName) };
        foreach (var (name, bytes) in bundles) OutputFiles.Write(Path.Combine(folder, name), bytes);
        OutputFiles.Write(Path.Combine(folder, manifestName), signed);
        OutputFiles.Write(Path.Combine(folder, PackageFileNames.VersionFile(options.PackageName)), version);
        // The app ships this folder whole, so what an earlier build left there goes.
        foreach (var stale in Directory.EnumerateFiles(folder).Where(f => !keep.Contains(Path.GetFileName(f))))
            File.Delete(stale);

        var listPath = Path.Combine(options.BuiltinOut!, BuiltinListFile);
        var entries = ReadOtherPackagesEntries(listPath, options.PackageName);
        entries.AddRange(files.Select(f => (options.PackageName, f.Name, f.Crc32)));
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteStartArray("BuildinFiles");
            foreach (var (package, name, crc) in entries)
            {
                w.WriteStartObject();
                w.WriteString("PackageName", package);
                w.WriteString("FileName", name);
                w.WriteString("FileCRC32", crc);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        OutputFiles.Write(listPath, buffer.ToArray());
    }

    /// <summary>Entries that other packages' builds wrote into the same list; they stay, in their order.</summary>
    private static List<(string, string, string)> ReadOtherPackagesEntries(string listPath, string packageName)
    {
        var result = new List<(string, string, string)>();
        if (!File.Exists(listPath)) return result;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(listPath));
        if (!doc.RootElement.TryGetProperty("BuildinFiles", out var list)) return result;
        foreach (var e in list.EnumerateArray())
        {
            var package = e.GetProperty("PackageName").GetString() ?? "";
            if (package != packageName)
                result.Add((package, e.GetProperty("FileName").GetString() ?? "", e.GetProperty("FileCRC32").GetString() ?? ""));
        }
        return result;
    }

    private static void WriteEditorSources(BuildOptions options)
    {
        var path = options.EditorSourcesOut!;
        var map = File.Exists(path) ? EditorSourceMap.Read(path) : new EditorSourceMap();
        var entry = new EditorSourceMap.Package();
        entry.AssetFolders.AddRange(options.AssetFolders.Select(Path.GetFullPath));
        foreach (var (location, source) in options.ExtraFiles) entry.Files[location] = Path.GetFullPath(source);
        map.Packages[options.PackageName] = entry;
        OutputFiles.WriteText(path, map.ToJson());
    }
}
