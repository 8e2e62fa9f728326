using System.Numerics;
using ZeroRidge.Platform.Radar;

namespace ZeroRidge.Platform.Tests.Radar;

public class RadarMathTests
{
    // Radar of 100 px radius showing 50 m; the player at (10, 0, 10).
    static readonly Vector3 Player = new(10, 0, 10);

    [Theory]
    // target offset (x, z), view yaw, rotate with view, expected offset x, y in pixels
    [InlineData(0, 25, 0, true, 0, 50)]      // straight ahead, half range
    [InlineData(25, 0, 0, true, 50, 0)]      // to the right
    [InlineData(0, 25, 90, true, -50, 0)]    // facing +X: something at +Z is on the left
    [InlineData(25, 0, 90, true, 0, 50)]     // facing +X: something at +X is ahead
    [InlineData(0, -50, 180, true, 0, 100)]  // facing -Z, at the rim behind becomes ahead
    [InlineData(0, 25, 90, false, 0, 50)]    // north-up radar ignores the view
    public void In_range_markers_scale_with_distance_and_turn_with_the_view(float dx, float dz, float yaw, bool rotate, float ex, float ey)
    {
        var p = RadarMath.Place(Player, yaw, Player + new Vector3(dx, 3, dz), 0, 50, 100, ignoreRadius: false, rotateWithView: rotate, rotateWithObject: false);
        Assert.True(p.Visible);
        Assert.False(p.Clamped);
        Assert.Equal(ex, p.Offset.X, 3);
        Assert.Equal(ey, p.Offset.Y, 3);
    }

    [Fact]
    public void Out_of_range_markers_hide_unless_they_ignore_the_radius_then_sit_on_the_rim()
    {
        var far = Player + new Vector3(60, 0, 80); // 100 m away, range 50
        var hidden = RadarMath.Place(Player, 0, far, 0, 50, 100, ignoreRadius: false, rotateWithView: true, rotateWithObject: false);
        Assert.False(hidden.Visible);

        var rim = RadarMath.Place(Player, 0, far, 0, 50, 100, ignoreRadius: true, rotateWithView: true, rotateWithObject: false);
        Assert.True(rim.Visible);
        Assert.True(rim.Clamped);
        Assert.Equal(100f, rim.Offset.Length(), 3);
        Assert.Equal(60f, rim.Offset.X, 3); // direction kept: (0.6, 0.8) × 100
        Assert.Equal(80f, rim.Offset.Y, 3);
        Assert.Equal(100f, rim.Distance, 3);
    }

    [Fact]
    public void Icons_turn_with_their_object_relative_to_the_view_and_heights_are_marked()
    {
        var p = RadarMath.Place(Player, 30, Player + new Vector3(0, 5, 5), 120, 50, 100, false, true, rotateWithObject: true, heightSystem: true);
        Assert.Equal(90f, p.IconAngle, 3);
        Assert.Equal(RadarHeight.Above, p.Height);
        var low = RadarMath.Place(Player, 0, Player + new Vector3(0, -3, 5), 0, 50, 100, false, true, false, heightSystem: true);
        Assert.Equal(RadarHeight.Below, low.Height);
        var level = RadarMath.Place(Player, 0, Player + new Vector3(0, 1, 5), 0, 50, 100, false, true, false, heightSystem: true);
        Assert.Equal(RadarHeight.Level, level.Height);
    }

    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(1, 0, 0, 90)]
    [InlineData(0, 0, -1, 180)]
    [InlineData(-1, 0, 0, -90)]
    public void Yaw_is_measured_clockwise_from_forward(float x, float y, float z, float expected)
        => Assert.Equal(expected, RadarMath.Yaw(new Vector3(x, y, z)), 3);
}
