/*
 * Checks the pure functions of VectorMath: approximate comparison of floats, vector equality by
 * distance, and LookRotation. The rotation tests turn unit axes with the resulting quaternion and
 * look at where they end up, so they do not depend on the quaternion's sign.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.World2D;

// Touches no process state: runs beside the engine's tests.
[Collection(nameof(VectorMathTests))]
public class VectorMathTests
{
    /// <summary>
    /// Near zero the limit is eight times the smallest positive float, itself excluded. Farther out
    /// it grows with the values: at one million a gap of 0.5 passes and 2 fails.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 7 * float.Epsilon, true)]
    [InlineData(0f, 8 * float.Epsilon, false)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    public void ApproximateComparisonIsRelativeAndFlooredNearZero(float a, float b, bool expected)
    {
        Assert.Equal(expected, VectorMath.ApproximatelyEqual(a, b));
        Assert.Equal(expected, VectorMath.ApproximatelyEqual(b, a));
    }

    /// <summary>
    /// The third row separates length from single components: (7e-6, 7e-6) is about 9.9e-6 long,
    /// just below the limit of 1e-5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.000009f, 0f, true)]
    [InlineData(0.000007f, 0.000007f, true)]
    [InlineData(0.00002f, 0f, false)]
    [InlineData(0f, -0.00002f, false)]
    public void VectorEqualityIsADistanceBelowAHundredThousandth(float x, float y, bool expected)
    {
        Assert.Equal(expected, VectorMath.VectorsEqual(new Vector2(x, y), Vector2.Zero));
        Assert.Equal(expected, VectorMath.VectorsEqual(new Vector3(1, 2, 3), new Vector3(1 + x, 2 + y, 3)));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(0.2f, 0f)]
    [InlineData(-0.3f, -0.7f)]
    public void LookRotationAlongZTurnsLocalUpOntoTheUpAxis(float h, float v)
    {
        // Several of these up vectors are not of unit length, which must not affect the rotation.
        var q = VectorMath.LookRotation(Vector3.UnitZ, new Vector3(h, v, 0));

        AssertClose(Vector3.Normalize(new Vector3(h, v, 0)), Vector3.Transform(VectorMath.Up, q));
        AssertClose(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, q));
        // The same turn as an angle about z: atan2(-h, v), counter-clockwise positive.
        var aboutZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-h, v));
        // The absolute value is needed because q and -q are the same rotation. For (0.2, 0) the
        // angle is atan2(-0.2, 0) = -90 degrees, which turns up onto +x.
        Assert.True(MathF.Abs(Quaternion.Dot(q, aboutZ)) > 0.99999f);
    }

    [Fact]
    public void LookRotationPointsForwardAndSurvivesAnUpAlongForward()
    {
        var forward = Vector3.Normalize(new Vector3(1, 2, -2));
        // Forward is three times unit length on purpose; the function has to normalise it.
        var q = VectorMath.LookRotation(forward * 3, VectorMath.Up);
        AssertClose(forward, Vector3.Transform(Vector3.UnitZ, q));
        Assert.True(Vector3.Transform(VectorMath.Up, q).Y > 0);

        // With up parallel to forward their cross product is zero and gives no sideways axis. The
        // result must still be a unit quaternion that points forward.
        var degenerate = VectorMath.LookRotation(VectorMath.Up, VectorMath.Up * 2);
        AssertClose(VectorMath.Up, Vector3.Transform(Vector3.UnitZ, degenerate));
        Assert.Equal(1f, degenerate.Length(), 5);

        // A zero forward has no direction at all, and the identity is returned instead of NaN
        // values.
        Assert.Equal(Quaternion.Identity, VectorMath.LookRotation(Vector3.Zero, VectorMath.Up));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }
}
