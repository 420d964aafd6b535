namespace Engine;

/// <summary>A colour as four channels from 0 to 1: red, green, blue and opacity.</summary>
public readonly record struct RgbaColor(float R, float G, float B, float A = 1f)
{
    public static RgbaColor White => new(1f, 1f, 1f);

    public static RgbaColor Black => new(0f, 0f, 0f);

    /// <summary>Each channel multiplied by the other's.</summary>
    public RgbaColor Tinted(RgbaColor tint) => new(R * tint.R, G * tint.G, B * tint.B, A * tint.A);

    internal Raylib_cs.Color ToWindow() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
