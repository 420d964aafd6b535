/*
 * Keeps one string as a zero-terminated UTF-8 block in native memory that it owns, and passes that
 * block to Raylib. Set fills the block and registers the characters with the atlas, so it has to
 * run before Measure or Draw; until then both treat the text as empty. Dispose frees the block,
 * and the finalizer does so if Dispose never ran.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine;

/// <summary>
/// A text kept encoded as native UTF-8 for drawing, re-encoded only when it changes, so a label drawn every
/// frame costs no allocation.
/// </summary>
public sealed unsafe class TextBuffer : IDisposable
{
    private string _text = string.Empty;
    private byte* _utf8;
    private int _capacity;

    public string Text => _text;

    public void Set(string? text, FontAtlas atlas)
    {
        text ??= string.Empty;
        if (_utf8 is not null && ReferenceEquals(text, _text)) return;
        // Same content in another instance: storing the new reference lets the next call end at
        // the cheaper reference check above.
        if (_utf8 is not null && string.Equals(text, _text, StringComparison.Ordinal)) { _text = text; return; }
        _text = text;
        atlas.Require(text);
        // The extra byte holds the terminating zero: "é" needs 2 + 1 = 3.
        int needed = Encoding.UTF8.GetByteCount(text) + 1;
        if (needed > _capacity)
        {
            // Nothing is copied over, because the whole text is encoded again below.
            if (_utf8 is not null) NativeMemory.Free(_utf8);
            _capacity = Math.Max(needed, 16);
            _utf8 = (byte*)NativeMemory.Alloc((nuint)_capacity);
        }
        int written = Encoding.UTF8.GetBytes(text, new Span<byte>(_utf8, _capacity));
        _utf8[written] = 0;
    }

    public void Draw(FontAtlas atlas, Vector2 position, float size, Color color)
    {
        if (_utf8 is null || _text.Length == 0) return;
        Raylib.DrawTextEx(atlas.Font, (sbyte*)_utf8, position, size, 0f, color);
    }

    public Vector2 Measure(FontAtlas atlas, float size)
    {
        if (_utf8 is null || _text.Length == 0) return new Vector2(0, size);
        return Raylib.MeasureTextEx(atlas.Font, (sbyte*)_utf8, size, 0f);
    }

    public void Dispose()
    {
        if (_utf8 is not null) NativeMemory.Free(_utf8);
        _utf8 = null;
        _capacity = 0;
        GC.SuppressFinalize(this);
    }

    ~TextBuffer()
    {
        if (_utf8 is not null) NativeMemory.Free(_utf8);
    }
}
