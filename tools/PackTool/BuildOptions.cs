using System.Globalization;
using Packages;

namespace PackTool;

/// <summary>What one run of "build" is asked to do; read from its command line.</summary>
public sealed class BuildOptions
{
    public const string KeyEnvironmentVariable = "PACKTOOL_SIGNING_KEY";

    public static readonly IReadOnlyList<string> AllPlatforms = PackageServerLayout.PlatformFolders;

    public List<string> AssetFolders { get; } = new();

    /// <summary>Asset location to source file, for files outside the asset folders (built assemblies).</summary>
    public List<KeyValuePair<string, string>> ExtraFiles { get; } = new();

    public string PackageName { get; set; } = "DefaultPackage";

    /// <summary>The version text; by default derived from the content, so unchanged input keeps its version.</summary>
    public string? PackageVersion { get; set; }

    public string? ServerOut { get; set; }

    /// <summary>The app's resources folder that receives the built-in package files and their list.</summary>
    public string? BuiltinOut { get; set; }

    /// <summary>The client version the server requires, written to Android/Hotfix/ver.txt.</summary>
    public int? ClientVersion { get; set; }

    public string? Installer { get; set; }

    /// <summary>The platform folders of the server tree; none named means all of them.</summary>
    public List<string> Platforms { get; } = new();

    public string? KeyFile { get; set; }

    /// <summary>Private key PEM text, from the environment when no key file is named.</summary>
    public string? KeyPem { get; set; }

    /// <summary>Creates the key file when it is missing (the development key pair).</summary>
    public bool CreateKey { get; set; }

    public string? PublicKeyOut { get; set; }

    public string? EditorSourcesOut { get; set; }

    public static string Usage =>
        """
        PackTool build --assets DIR [--assets DIR...] [--file LOCATION=PATH...] [--package NAME]
                       [--package-version TEXT] [--server-out DIR] [--builtin-out RESOURCES_DIR]
                       [--client-version N] [--apk FILE] [--platform NAME...]
                       [--key PRIVATE_KEY_PEM [--create-key]] [--public-key-out FILE]
                       [--editor-sources FILE]
          The signing key is the file given by --key, else the PEM text in PACKTOOL_SIGNING_KEY.
        PackTool serve --root DIR [--port N]
          Serves DIR as static files on 127.0.0.1 (port 0 picks a free one).
        """;

    public static BuildOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var o = new BuildOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--assets": o.AssetFolders.Add(Next()); break;
                case "--file":
                {
                    var v = Next();
                    int eq = v.IndexOf('=');
                    if (eq <= 0 || eq == v.Length - 1) throw new ArgumentException("--file takes LOCATION=PATH.");
                    o.ExtraFiles.Add(new(v[..eq], v[(eq + 1)..]));
                    break;
                }
                case "--package": o.PackageName = Next(); break;
                case "--package-version": o.PackageVersion = Next(); break;
                case "--server-out": o.ServerOut = Next(); break;
                case "--builtin-out": o.BuiltinOut = Next(); break;
                case "--client-version": o.ClientVersion = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                case "--apk": o.Installer = Next(); break;
                case "--platform":
                {
                    var p = Next();
                    if (!AllPlatforms.Contains(p, StringComparer.Ordinal)) throw new ArgumentException($"Unknown platform {p}; use {string.Join(", ", AllPlatforms)}.");
                    o.Platforms.Add(p);
                    break;
                }
                case "--key": o.KeyFile = Next(); break;
                case "--create-key": o.CreateKey = true; break;
                case "--public-key-out": o.PublicKeyOut = Next(); break;
                case "--editor-sources": o.EditorSourcesOut = Next(); break;
                default: throw new ArgumentException($"Unknown option {a}.");
            }
        }
        if (o.AssetFolders.Count == 0 && o.ExtraFiles.Count == 0) throw new ArgumentException("Name at least one --assets folder or --file.");
        if (o.CreateKey && o.KeyFile is null) throw new ArgumentException("--create-key needs --key FILE.");
        if (o.KeyFile is null) o.KeyPem = environment(KeyEnvironmentVariable);
        return o;
    }
}
