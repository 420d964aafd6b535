using Raylib_cs;

namespace Engine;

/// <summary>
/// The pictures of the UI's images, loaded from the built-in resources on first use and kept until the window
/// closes. A missing or unreadable file is reported once and then drawn as a plain rectangle.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private static TextureCache? s_shared;

    // Keyed by the image's resource path; an entry with texture id 0 remembers a file that could not be loaded.
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public static TextureCache Shared => s_shared ??= new TextureCache();

    /// <summary>The texture of a resource file, or null when there is none to draw.</summary>
    public Texture2D? Get(string resourcePath)
    {
        if (!_textures.TryGetValue(resourcePath, out var texture))
        {
            texture = Load(resourcePath);
            _textures[resourcePath] = texture;
        }
        return texture.Id == 0 ? null : texture;
    }

    private static Texture2D Load(string resourcePath)
    {
        var file = BuiltinResources.FilePath(resourcePath, string.Empty);
        if (file is null || !File.Exists(file))
        {
            Log.Warning("No picture in the built-in resources at " + resourcePath);
            return default;
        }
        var texture = Raylib.LoadTexture(file);
        if (texture.Id == 0) Log.Warning("Could not load the picture " + resourcePath);
        else Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>Releases the shared cache, if one was made; the next use makes a new one.</summary>
    internal static void DisposeShared() => s_shared?.Dispose();

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
        _textures.Clear();
        if (s_shared == this) s_shared = null;
    }
}
