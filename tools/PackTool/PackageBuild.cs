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
    public const string BuiltinListFile = BuiltinFileList.FileName;

    /// <summary>What a build made, for the caller's report: the manifest, its signed form, and each bundle's name and size.</summary>
    public sealed record Result(PackageManifest Manifest, byte[] SignedManifest, IReadOnlyDictionary<string, long> Bundles);

    public static Result Run(BuildOptions options)
    {
        using var key = SigningKey.Load(options);
        var sources = AssetSources.Collect(options.AssetFolders, options.ExtraFiles);
        if (sources.Count == 0) throw new InvalidOperationException("The asset folders hold no files.");

        // Each bundle is written once. The platform folders of the server tree hold hard links to that copy;
        // the app's built-in folder gets a copy of its own, since what ships in the app is changed and
        // published apart from the server tree, and a change there must never reach the server's files.
        var linked = ServerPackageFolders(options).ToList();
        string? builtin = options.BuiltinOut is null ? null : BuiltinPackageFolder(options);
        foreach (var folder in linked.Append(builtin)) if (folder is not null) Directory.CreateDirectory(folder);
        var first = linked.Count > 0 ? linked[0] : builtin ?? Directory.CreateTempSubdirectory("packtool-").FullName;
        var groups = Groups(sources);
        var built = new (ManifestFile File, string Path)[groups.Count];
        try
        {
            Parallel.For(0, groups.Count, new ParallelOptions { MaxDegreeOfParallelism = Workers },
                () => new BundleBuilder(),
                (i, _, builder) =>
                {
                    var (file, path) = built[i] = builder.Build(groups[i], first, linked.Count > 0 ? builtin : null);
                    for (int f = 1; f < linked.Count; f++)
                        OutputFiles.Replicate(path, Path.Combine(linked[f], file.Name), file.Size, link: true);
                    return builder;
                },
                builder => builder.Dispose());
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            throw;
        }
        finally
        {
            if (linked.Count == 0 && builtin is null) Directory.Delete(first, recursive: true);
        }

        var files = new List<ManifestFile>(built.Length);
        var bundles = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var (file, _) in built)
            if (bundles.TryAdd(file.Name, file.Size)) files.Add(file);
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
        if (options.ServerOut is not null) WriteServerTree(options, manifestName, signed, versionBytes);
        if (options.BuiltinOut is not null) WriteBuiltin(options, bundles, files, manifestName, signed, versionBytes);
        if (options.PublicKeyOut is not null) OutputFiles.WriteText(options.PublicKeyOut, SigningKey.PublicPem(key));
        if (options.EditorSourcesOut is not null) WriteEditorSources(options);
        return new Result(manifest, signed, bundles);
    }

    // Enough threads to keep the disk busy with small files; each holds one bundle buffer.
    private static int Workers => Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>The assets of each bundle, one bundle per folder, in location order.</summary>
    private static List<List<(string Location, string SourcePath)>> Groups(List<(string Location, string SourcePath)> sources)
    {
        var groups = new Dictionary<string, List<(string, string)>>(StringComparer.Ordinal);
        var order = new List<List<(string, string)>>();
        foreach (var s in sources)
        {
            var folder = FolderOf(s.Location);
            if (!groups.TryGetValue(folder, out var group))
            {
                group = new List<(string, string)>();
                groups.Add(folder, group);
                order.Add(group);
            }
            group.Add(s);
        }
        return order;
    }

    /// <summary>A short text that changes whenever any bundle does, since bundle names are their hashes.</summary>
    private static string ContentVersion(string packageName, IEnumerable<ManifestFile> files)
    {
        // The same bytes as the names one per line after the package name, hashed as they come.
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(packageName + "\n"));
        foreach (var f in files) sha.AppendData(Encoding.UTF8.GetBytes(f.Name + "\n"));
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }

    private static string FolderOf(string location)
    {
        int slash = location.LastIndexOf('/');
        return slash < 0 ? "" : location[..slash];
    }

    private static IReadOnlyList<string> Platforms(BuildOptions options) =>
        options.Platforms.Count > 0 ? options.Platforms : BuildOptions.AllPlatforms;

    private static IEnumerable<string> ServerPackageFolders(BuildOptions options) =>
        options.ServerOut is null ? [] : Platforms(options).Select(p => Path.Combine(options.ServerOut, p, PackageServerLayout.PackageFolder));

    private static string BuiltinPackageFolder(BuildOptions options) =>
        Path.Combine(options.BuiltinOut!, PackageManager.BuiltinRootFolderName, options.PackageName);

    private static IEnumerable<string> OutputPackageFolders(BuildOptions options) =>
        options.BuiltinOut is null ? ServerPackageFolders(options) : ServerPackageFolders(options).Append(BuiltinPackageFolder(options));

    private static byte[]? ValidOrNull(byte[]? envelope) =>
        envelope is not null && SignedManifest.TryRead(envelope, out _, out _) ? envelope : null;

    private static void WriteServerTree(BuildOptions options, string manifestName, byte[] signed, byte[] version)
    {
        var root = options.ServerOut!;
        // The package server of a platform is its folder + "Hotfix"; older versions' files stay for clients still on them.
        foreach (var platform in Platforms(options))
        {
            var folder = Path.Combine(root, platform, PackageServerLayout.PackageFolder);
            OutputFiles.Write(Path.Combine(folder, manifestName), signed);
            OutputFiles.Write(Path.Combine(folder, PackageFileNames.VersionFile(options.PackageName)), version);
        }
        if (options.ClientVersion is int required)
            OutputFiles.WriteText(Path.Combine(root, PackageServerLayout.ClientVersionFile), required.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (options.Installer is not null)
            OutputFiles.CopyFile(options.Installer, Path.Combine(root, PackageServerLayout.InstallerFolder, Path.GetFileName(options.Installer)));
    }

    private static void WriteBuiltin(BuildOptions options, IReadOnlyDictionary<string, long> bundles, List<ManifestFile> files, string manifestName, byte[] signed, byte[] version)
    {
        var folder = BuiltinPackageFolder(options);
        var keep = new HashSet<string>(bundles.Keys, StringComparer.Ordinal) { manifestName, PackageFileNames.VersionFile(options.PackageName) };
        OutputFiles.Write(Path.Combine(folder, manifestName), signed);
        OutputFiles.Write(Path.Combine(folder, PackageFileNames.VersionFile(options.PackageName)), version);
        // The app ships this folder whole, so what an earlier build left there goes.
        foreach (var stale in Directory.EnumerateFiles(folder).Where(f => !keep.Contains(Path.GetFileName(f))))
            File.Delete(stale);

        var listPath = Path.Combine(options.BuiltinOut!, BuiltinListFile);
        var entries = ReadOtherPackagesEntries(listPath, options.PackageName);
        entries.AddRange(files.Select(f => (options.PackageName, f.Name, f.Crc32)));
        // About what each entry takes indented, so the buffer is not grown by doubling for a large package.
        using var buffer = new MemoryStream(256 + entries.Sum(e => 96 + e.Item1.Length + e.Item2.Length + e.Item3.Length));
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteStartArray(BuiltinFileList.FilesField);
            foreach (var (package, name, crc) in entries)
            {
                w.WriteStartObject();
                w.WriteString(BuiltinFileList.PackageNameField, package);
                w.WriteString(BuiltinFileList.FileNameField, name);
                w.WriteString(BuiltinFileList.FileCrc32Field, crc);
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
        if (!doc.RootElement.TryGetProperty(BuiltinFileList.FilesField, out var list)) return result;
        foreach (var e in list.EnumerateArray())
        {
            var package = e.GetProperty(BuiltinFileList.PackageNameField).GetString() ?? "";
            if (package != packageName)
                result.Add((package, e.GetProperty(BuiltinFileList.FileNameField).GetString() ?? "", e.GetProperty(BuiltinFileList.FileCrc32Field).GetString() ?? ""));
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
