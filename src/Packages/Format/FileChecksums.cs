using System.IO.Hashing;
using System.Security.Cryptography;

namespace Packages;

/// <summary>The two checksums a manifest lists per file, in their text forms (lower-case hexadecimal).</summary>
public static class FileChecksums
{
    /// <summary>CRC-32 (IEEE) as eight hexadecimal digits; this is also the text the built-in file query gets.</summary>
    public static string Crc32Text(ReadOnlySpan<byte> data) => Crc32Text(Crc32.HashToUInt32(data));

    public static string Crc32Text(uint crc) => crc.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);

    public static string Sha256Text(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    internal static bool IsCrc32Text(string? s) => s is { Length: 8 } && IsLowerHex(s);

    internal static bool IsSha256Text(string? s) => s is { Length: 64 } && IsLowerHex(s);

    private static bool IsLowerHex(string s)
    {
        foreach (char c in s)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }
}
