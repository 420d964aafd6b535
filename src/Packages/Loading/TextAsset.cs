using System.Text;

namespace Packages;

/// <summary>An asset read as it was stored: raw bytes, or the same bytes as UTF-8 text.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string location, byte[] bytes)
    {
        Location = location;
        Bytes = bytes;
    }

    public string Location { get; }

    public byte[] Bytes { get; }

    /// <summary>The content decoded as UTF-8, without a leading byte-order mark.</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes.AsSpan().StartsWith(Bom) ? Bytes.AsSpan(3) : Bytes);

    public override string ToString() => Text;

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];
}
