using System.Globalization;

namespace Engine;

/// <summary>A colour as four channels from 0 to 1: red, green, blue and opacity.</summary>
public readonly record struct RgbaColor(float R, float G, float B, float A = 1f)
{
    public static RgbaColor White => new(1f, 1f, 1f);

    public static RgbaColor Black => new(0f, 0f, 0f);

    /// <summary>The colour of channels 0 to 255, as templates and pictures count them.</summary>
    public static RgbaColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Each channel multiplied by the other's.</summary>
    public RgbaColor Tinted(RgbaColor tint) => new(R * tint.R, G * tint.G, B * tint.B, A * tint.A);

    /// <summary>The same colour with its opacity multiplied by <paramref name="alpha"/> (0..1).</summary>
    public RgbaColor Faded(float alpha)
    {
        if (alpha >= 1f) return this;
        if (!(alpha > 0f)) return this with { A = 0f };
        return this with { A = A * alpha };
    }

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA", the form the templates store.</summary>
    public static RgbaColor Parse(string text)
    {
        var s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"\"{text}\" is not a colour of the form #RRGGBB or #RRGGBBAA.");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public override string ToString() => $"#{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}{ToByte(A):X2}";

    internal Raylib_cs.Color ToWindow() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
