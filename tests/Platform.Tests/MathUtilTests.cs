/*
 * Compares MathUtil's rotation, slerp and lerp with System.Numerics or with values worked out by
 * hand. The rotation and slerp tests build quaternions with MathUtil.FromEuler, in degrees, and
 * give the same ones to both sides, so only the function under test can make the results differ.
 */
using System.Numerics;

namespace Platform.Tests;

// The engine's own vector helpers stand in for System.Numerics' in the precompiled code: they must agree with them.
public sealed class MathUtilTests
{
    public static TheoryData<Vector3, Vector3> Turns => new()
    {
        { new Vector3(0, 90, 0), new Vector3(1, 2, 3) },
        { new Vector3(56, 35, 0), new Vector3(-4, 0.5f, 7) },
        { new Vector3(10, 200, 300), new Vector3(0, 0, 1) },
        { new Vector3(89.9f, 0, 180), new Vector3(1, -1, 0) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Rotate_turns_a_vector_as_the_quaternion_transform_does(Vector3 euler, Vector3 v)
    {
        var q = MathUtil.FromEuler(euler);
        // Allows a small distance, since two ways of computing the same turn round differently.
        Assert.True(Vector3.Distance(Vector3.Transform(v, q), MathUtil.Rotate(v, q)) < 1e-5f);
    }

    [Theory]
    [InlineData(0f, 90f, 0.25f)]
    [InlineData(0f, 179f, 0.5f)]
    [InlineData(10f, 300f, 0.7f)] // the shorter arc goes the other way round
    [InlineData(40f, 40.0001f, 0.3f)] // nearly equal: mixed linearly
    [InlineData(0f, 120f, 0f)]
    [InlineData(0f, 120f, 1f)]
    public void Slerp_follows_the_shorter_arc_as_the_library_does(float fromYaw, float toYaw, float t)
    {
        var a = MathUtil.FromEuler(0, fromYaw, 0);
        var b = MathUtil.FromEuler(20, toYaw, 5);
        var expected = Quaternion.Slerp(a, b, t);
        var got = MathUtil.Slerp(a, b, t);
        // q and -q are the same rotation but lie far apart as four numbers, so this also requires
        // the sign to match the library's.
        Assert.True(Vector4.Distance(new Vector4(expected.X, expected.Y, expected.Z, expected.W), new Vector4(got.X, got.Y, got.Z, got.W)) < 1e-5f,
            $"{got} against {expected}");
    }

    [Fact]
    public void Lerp_mixes_each_component()
    {
        // By component: 0 + 0.25 × 10 = 2.5, 1 + 0.25 × -8 = -1, and 10 to 10 stays 10.
        Assert.Equal(new Vector3(2.5f, -1, 10), MathUtil.Lerp(new Vector3(0, 1, 10), new Vector3(10, -7, 10), 0.25f));
        Assert.Equal(new Vector4(1, 2, 3, 4), MathUtil.Lerp(Vector4.Zero, new Vector4(2, 4, 6, 8), 0.5f));
    }
}
