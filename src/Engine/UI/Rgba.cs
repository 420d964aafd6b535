using System.Globalization;

namespace Engine;

/// <summary>A colour of the UI: red, green, blue and opacity, 0 to 255 each.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);

    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>The same colour with its opacity multiplied by <paramref name="alpha"/> (0..1).</summary>
    public Rgba Faded(float alpha)
    {
        if (alpha >= 1f) return this;
        if (!(alpha > 0f)) return this with { A = 0 };
        return this with { A = (byte)MathF.Round(A * alpha) };
    }

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA", the form the templates store.</summary>
    public static Rgba Parse(string text)
    {
        var s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"\"{text}\" is not a colour of the form #RRGGBB or #RRGGBBAA.");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
