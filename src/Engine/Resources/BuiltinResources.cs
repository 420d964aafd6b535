using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The files that ship with the app under its resources folder, loaded by resource path (no extension).
/// Data assets are JSON files named path + ".json" whose members are the asset class's field names; other
/// resource types come from loaders that the layers above register.
/// </summary>
public static class BuiltinResources
{
    private static readonly ConcurrentDictionary<Type, Func<string, object?>> s_loaders = new()
    {
        [typeof(SceneObject)] = SceneTemplates.Load,
    };

    // Made on the first data asset that goes through the serializer, not with this class: the layers register
    // their loaders while their assemblies load, before the app's first line runs, and the start-up's own
    // assets have readers of their own.
    private static class DataAssetJson
    {
        internal static readonly JsonSerializerOptions Options = new()
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
        };
    }

    /// <summary>Teaches the resources to load type T (and its subclasses) from a resource path.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class =>
        s_loaders[typeof(T)] = path => loader(path);

    /// <summary>Full path of a resource file, or null when the path would leave the resources folder.</summary>
    public static string? FilePath(string resourcePath, string extension)
    {
        var root = Path.GetFullPath(Application.ResourcesPath);
        var full = Path.GetFullPath(Path.Combine(root, resourcePath + extension));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Loads the resource at <paramref name="resourcePath"/> as a T; null when there is none. A stored file
    /// that is malformed, or holds a member of the wrong type, fails with an error naming the file and member.
    /// </summary>
    public static T? Load<T>(string resourcePath) where T : class => (T?)Load(resourcePath, typeof(T));

    public static object? Load(string resourcePath, Type type)
    {
        // A registered loader comes first, also for a data asset that reads its own file.
        for (var t = type; t is not null; t = t.BaseType)
            if (s_loaders.TryGetValue(t, out var loader))
            {
                var loaded = loader(resourcePath);
                if (loaded is DataAsset asset) asset.ResourcePath = resourcePath;
                return loaded;
            }
        if (typeof(DataAsset).IsAssignableFrom(type)) return LoadDataAsset(resourcePath, type);
        if (type == typeof(string)) return LoadText(resourcePath);
        if (type == typeof(byte[])) return LoadBytes(resourcePath);
        throw new NotSupportedException($"The built-in resources cannot load a {type.Name}.");
    }

    /// <summary>The raw bytes of a resource file with its extension included in the path, or null.</summary>
    public static byte[]? LoadBytes(string resourcePathWithExtension)
    {
        var file = FilePath(resourcePathWithExtension, string.Empty);
        return file is not null && File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    public static string? LoadText(string resourcePathWithExtension)
    {
        var file = FilePath(resourcePathWithExtension, string.Empty);
        return file is not null && File.Exists(file) ? File.ReadAllText(file) : null;
    }

    private static object? LoadDataAsset(string resourcePath, Type type)
    {
        var file = FilePath(resourcePath, ".json");
        if (file is null || !File.Exists(file)) return null;
        object? asset;
        try
        {
            asset = JsonSerializer.Deserialize(File.ReadAllText(file), type, DataAssetJson.Options);
        }
        catch (JsonException e)
        {
            var member = string.IsNullOrEmpty(e.Path) ? "(root)" : e.Path.TrimStart('$', '.');
            throw new InvalidDataException($"Built-in resource {file} is not a valid {type.Name}: member {member}: {e.Message}", e);
        }
        if (asset is null)
            throw new InvalidDataException($"Built-in resource {file} holds null, not a {type.Name}.");
        ((DataAsset)asset).ResourcePath = resourcePath;
        return asset;
    }
}
