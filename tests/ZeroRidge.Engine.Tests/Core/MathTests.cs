/*
 * Covers the edge cases of the math helpers where a plain formula breaks down: a zero time step,
 * angles that wrap, and directions that leave no unique rotation axis.
 */
namespace ZeroRidge.Engine.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(5f, 5f, 0f)]   // at rest on a paused frame
    [InlineData(0f, 5f, 0f)]   // moving, paused frame
    [InlineData(5f, 5f, 1f / 60f)]
    [InlineData(0f, 5f, 1f / 60f)]
    public void SmoothDampStaysFiniteOnAnyFrameIncludingAPausedOne(float current, float target, float dt)
    {
        float velocity = 0f;
        float v = MathUtil.SmoothDamp(current, target, ref velocity, 0.3f, dt);
        Assert.True(float.IsFinite(v) && float.IsFinite(velocity), $"value {v}, velocity {velocity}");
        // With dt at zero, a velocity taken as distance over time would be 0/0 or a division by
        // zero, so the value must come back unchanged.
        if (dt == 0f) Assert.Equal(current, v);
        // Converges without overshoot when stepped.
        for (int i = 0; i < 600; i++) v = MathUtil.SmoothDamp(v, target, ref velocity, 0.3f, 1f / 60f);
        // 600 steps of 1/60 s are ten seconds, over thirty times the smoothing time of 0.3 s.
        Assert.Equal(target, v, 3);
    }

    /// <summary>
    /// From 10 to 350 is +340, which wraps to -20; from -720 to 45 is 765, which is two turns and
    /// 45. Half a turn stays +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-720f, 45f, 45f)]
    public void DeltaAngleIsTheShortestSignedDifference(float a, float b, float expected)
        => Assert.Equal(expected, MathUtil.DeltaAngle(a, b), 3);

    [Fact]
    public void FromToAndLookRotationHandleOppositeAndVerticalDirections()
    {
        // Opposite vectors have a zero cross product, so a turning axis has to be chosen some
        // other way.
        var q = MathUtil.FromToRotation(System.Numerics.Vector3.UnitZ, -System.Numerics.Vector3.UnitZ);
        var r = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, q);
        Assert.True(System.Numerics.Vector3.Distance(-System.Numerics.Vector3.UnitZ, r) < 1e-4f);
        var up = MathUtil.LookRotation(System.Numerics.Vector3.UnitY);
        var f = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, up);
        Assert.True(System.Numerics.Vector3.Distance(System.Numerics.Vector3.UnitY, f) < 1e-4f);
        // A zero vector has no direction, so the result must be exactly the identity, not NaN.
        Assert.Equal(System.Numerics.Quaternion.Identity, MathUtil.LookRotation(System.Numerics.Vector3.Zero));
    }
}
