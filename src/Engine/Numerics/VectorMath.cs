using System.Numerics;

namespace Engine;

/// <summary>The engine's float and vector comparisons and the rotation helpers built on System.Numerics.</summary>
public static class VectorMath
{
    /// <summary>The world's up axis, (0, 1, 0).</summary>
    public static readonly Vector3 Up = new(0f, 1f, 0f);

    /// <summary>The smallest positive single-precision value; the floor of the approximate comparison.</summary>
    public const float Epsilon = float.Epsilon;

    /// <summary>Two vectors closer than 0.00001 count as equal; compared squared, as single precision rounds it.</summary>
    public const float EqualityDistanceSquared = 9.99999944e-11f;

    /// <summary>
    /// True when <paramref name="a"/> and <paramref name="b"/> differ by less than a millionth of the larger
    /// magnitude, or by less than 8 × <see cref="Epsilon"/> near zero.
    /// </summary>
    public static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>The engine's vector equality: squared distance below <see cref="EqualityDistanceSquared"/>.</summary>
    public static bool VectorsEqual(Vector2 a, Vector2 b) => (a - b).LengthSquared() < EqualityDistanceSquared;

    /// <inheritdoc cref="VectorsEqual(Vector2, Vector2)"/>
    public static bool VectorsEqual(Vector3 a, Vector3 b) => (a - b).LengthSquared() < EqualityDistanceSquared;

    /// <summary>
    /// The rotation that turns local +z onto <paramref name="forward"/> and local +y as near to
    /// <paramref name="up"/> as a right angle to forward allows. A zero forward gives no rotation; an up
    /// along forward is replaced by any axis at a right angle to it.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-20f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-20f)
        {
            var other = MathF.Abs(z.Y) < 0.9f ? Up : Vector3.UnitX;
            x = Vector3.Cross(other, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // Row vectors: each row is where the matching local axis lands.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
