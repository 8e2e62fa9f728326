using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Animation;

public class RotationCurveTests
{
    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
    // Precise even for tiny angles (a dot-product form loses them to rounding), in degrees.
    static float Angle(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Conjugate(a) * b;
        return 2f * MathF.Atan2(new Vector3(d.X, d.Y, d.Z).Length(), MathF.Abs(d.W)) * MathUtil.Rad2Deg;
    }

    [Theory]
    // from, to (yaw degrees), expected yaw at the midpoint: the short way round, whichever sign the keys carry
    [InlineData(0f, 90f, 45f)]
    [InlineData(0f, 350f, -5f)]
    [InlineData(170f, -170f, 180f)]
    public void Linear_keys_slerp_the_short_way(float from, float to, float mid)
    {
        var c = new RotationCurve(CurveInterpolation.Linear, (0f, Yaw(from)), (1f, -Yaw(to)));
        Assert.True(Angle(c.Evaluate(0.5f), Yaw(mid)) < 0.01f, $"mid of {from}..{to}");
        Assert.True(Angle(c.Evaluate(-1f), Yaw(from)) < 0.01f, "before the first key it holds the first");
        Assert.True(Angle(c.Evaluate(5f), Yaw(to)) < 0.01f, "after the last key it holds the last");
    }

    static float SpeedAt(RotationCurve c, float t, float h = 1e-3f) => Angle(c.Evaluate(t - h), c.Evaluate(t + h)) / (2f * h);

    [Fact]
    public void Smooth_keys_pass_through_every_key_and_keep_their_speed_across_it()
    {
        var keys = new (float, Quaternion)[] { (0f, Yaw(0)), (0.5f, Yaw(40)), (1f, Yaw(100)), (1.5f, Yaw(120)) };
        var smooth = new RotationCurve(CurveInterpolation.Smooth, keys);
        var linear = new RotationCurve(CurveInterpolation.Linear, keys);
        foreach (var (t, q) in keys) Assert.True(Angle(smooth.Evaluate(t), q) < 0.01f, $"key at {t}");

        // Linear speed jumps at the key at 0.5 s (80 °/s to 120 °/s); the smooth form does not.
        float h = 0.002f;
        float linBefore = SpeedAt(linear, 0.5f - h, h / 2), linAfter = SpeedAt(linear, 0.5f + h, h / 2);
        float smBefore = SpeedAt(smooth, 0.5f - h, h / 2), smAfter = SpeedAt(smooth, 0.5f + h, h / 2);
        Assert.True(MathF.Abs(linAfter - linBefore) > 0.5f, "the fixture has a kink for linear keys");
        Assert.True(MathF.Abs(smAfter - smBefore) < 0.1f * MathF.Abs(linAfter - linBefore), $"smooth {smBefore} -> {smAfter}");
    }

    [Fact]
    public void A_smooth_cycle_runs_through_its_seam_without_stopping()
    {
        // A leg swing: forward, back, forward again; the last key equals the first, so the curve is a cycle.
        var swing = RotationCurve.FromEuler(CurveInterpolation.Smooth,
            (0f, new Vector3(0, 0, 0)), (0.25f, new Vector3(30, 0, 0)), (0.5f, new Vector3(0, 0, 0)), (0.75f, new Vector3(-30, 0, 0)), (1f, new Vector3(0, 0, 0)));
        float nearEnd = SpeedAt(swing, 0.99f, 0.005f), nearStart = SpeedAt(swing, 0.01f, 0.005f);
        Assert.True(nearStart > 1f, "moving at the start of the cycle");
        Assert.InRange(nearEnd / nearStart, 0.8f, 1.25f);
        // Pitch sign flips across the seam: the leg carries on forward rather than bouncing back.
        Assert.True(MathUtil.ToEuler(swing.Evaluate(0.98f)).X > 180f && MathUtil.ToEuler(swing.Evaluate(0.02f)).X < 180f);
    }

    [Fact]
    public void Constant_holds_keys_and_bad_keys_are_ignored()
    {
        var c = new RotationCurve(CurveInterpolation.Constant, (0f, Yaw(10)), (1f, Yaw(80)));
        c.AddKey(0.5f, default).AddKey(float.NaN, Yaw(30)).AddKey(0.7f, new Quaternion(float.NaN, 0, 0, 1));
        Assert.Equal(2, c.KeyCount);
        Assert.True(Angle(c.Evaluate(0.99f), Yaw(10)) < 0.01f);
        Assert.Equal(Quaternion.Identity, new RotationCurve().Evaluate(3f));
    }

    [Fact]
    public void Smooth_positions_pass_through_their_keys_and_linear_ones_lerp()
    {
        var keys = new (float, Vector3)[] { (0f, Vector3.Zero), (1f, new Vector3(1, 2, 0)), (2f, new Vector3(3, 0, 1)) };
        var smooth = new PositionCurve(CurveInterpolation.Smooth, keys);
        foreach (var (t, v) in keys) Assert.True(Vector3.Distance(smooth.Evaluate(t), v) < 1e-5f);
        Assert.True(Vector3.Distance(new PositionCurve(CurveInterpolation.Linear, keys).Evaluate(1.5f), new Vector3(2, 1, 0.5f)) < 1e-5f);
    }
}
