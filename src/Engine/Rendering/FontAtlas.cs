using Raylib_cs;

namespace Engine;

/// <summary>
/// One font for all text on screen, built from the distinct code points that the texts use so Chinese
/// glyphs cost memory only for the characters actually shown. New characters mark it stale; it is rebuilt
/// once, the next time it is drawn with. Used only by the desktop host's render passes.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled with bilinear filtering.</summary>
    public const int BaseSize = 48;

    public const string DefaultFontFile = "Fonts/WenQuanYiMicroHei.ttf";

    private static FontAtlas? s_shared;

    // Every code point the atlas must hold; printable ASCII is always there.
    private readonly HashSet<int> _codepoints = new();
    private readonly string _fontPath;
    private Font _font;
    private bool _loaded;
    private bool _stale = true;

    public FontAtlas(string fontPath)
    {
        _fontPath = fontPath;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
    }

    /// <summary>The atlas of the app's shipped font, made on first use.</summary>
    public static FontAtlas Shared => s_shared ??= new FontAtlas(Path.Combine(Application.ResourcesPath, DefaultFontFile));

    /// <summary>Makes sure every character of <paramref name="text"/> will be in the atlas.</summary>
    public void Require(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else cp = text[i];
            if (cp >= 32 && _codepoints.Add(cp)) _stale = true;
        }
    }

    public Font Font
    {
        get
        {
            if (_stale) Rebuild();
            return _font;
        }
    }

    private void Rebuild()
    {
        _stale = false;
        if (_loaded) Raylib.UnloadFont(_font);
        if (File.Exists(_fontPath))
        {
            var points = new int[_codepoints.Count];
            _codepoints.CopyTo(points);
            _font = Raylib.LoadFontEx(_fontPath, BaseSize, points, points.Length);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        else
        {
            _font = Raylib.GetFontDefault();
            _loaded = false;
        }
    }

    /// <summary>Releases the shared atlas, if one was made; the next use makes a new one.</summary>
    internal static void DisposeShared() => s_shared?.Dispose();

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
        _stale = true;
        if (s_shared == this) s_shared = null;
    }
}
