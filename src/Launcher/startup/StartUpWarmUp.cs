using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using Packages;

namespace Launcher;

/// <summary>
/// Readies the code of the first frame's work while the window is being made: the window takes the main
/// thread for a good part of the start, mostly waiting on the display, and the reading of the configuration,
/// the package's signature check and the first panel's template do not need it. Only code and libraries
/// are made ready; nothing read here is kept, so the start-up reads everything again in its order.
/// </summary>
internal static class StartUpWarmUp
{
    public static void Begin() => ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);

    private static void Run()
    {
        // The log's first line stamps the local time and goes to standard error: the time zone is read and the
        // stream opened once per process, and here that happens beside the window instead of in the first frame.
        _ = DateTime.Now;
        _ = Console.Error;
        try
        {
            if (AppConfigReader.Load(Launch.ConfigResourcePath) is not { } config) return;

            // The built-in manifest as the package's set-up checks it: the key, the signature, the list.
            if (BuiltinResources.LoadText(PackageManager.ManifestKeyResource) is { } pem)
            {
                using var key = SignedManifest.PublicKeyFromPem(pem);
                var folder = Path.Combine(PackageManager.BuiltinRoot, config.PackageName);
                var versionFile = Path.Combine(folder, PackageFileNames.VersionFile(config.PackageName));
                if (File.Exists(versionFile))
                {
                    var version = File.ReadAllText(versionFile).Trim();
                    var manifest = Path.Combine(folder, PackageFileNames.ManifestFile(config.PackageName, version));
                    if (File.Exists(manifest)) PackageManifest.FromPayload(SignedManifest.Open(File.ReadAllBytes(manifest), key));
                }
            }

            var template = BuiltinResources.FilePath("AotUI/" + nameof(SplashAdvicePanel), ".json");
            if (template is not null && File.Exists(template))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(template), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                // Building the template looks its component classes up by name among the types of the
                // assemblies built on the engine and sets their members through reflection: the types are
                // loaded and their members listed here, the same way, so the first frame finds them ready.
                var types = new Dictionary<string, Type>(StringComparer.Ordinal);
                foreach (var assembly in new[] { typeof(Component).Assembly, typeof(StartUpWarmUp).Assembly })
                    foreach (var type in assembly.GetTypes())
                        if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract) types.TryAdd(type.Name, type);
                ReadyComponents(doc.RootElement, types);
                ReadyMembers(typeof(RectTransform));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or CryptographicException or JsonException or ArgumentException or FormatException or ReflectionTypeLoadException)
        {
            // The start-up reads the same files and reports what is wrong with them; here it only costs the head start.
        }
    }

    private static void ReadyComponents(JsonElement element, Dictionary<string, Type> types)
    {
        if (element.ValueKind != JsonValueKind.Object) return;
        if (element.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            foreach (var c in components.EnumerateArray())
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var name) && name.ValueKind == JsonValueKind.String
                    && types.TryGetValue(name.GetString()!, out var type))
                    ReadyMembers(type);
        if (element.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray()) ReadyComponents(child, types);
    }

    private static void ReadyMembers(Type type)
    {
        _ = type.GetProperties(BindingFlags.Public | BindingFlags.Instance);
        _ = ComponentFields.Of(type);
    }
}
