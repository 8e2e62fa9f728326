/*
 * Drives RadarDisplay inside a headless world and checks the icon count, positions and visibility
 * it reports. Markers are created or toggled first, then host.Step() runs a frame, and only then
 * are results read, since the display updates with the frame. One test covers placement, the other
 * the bytes allocated when icons swap markers.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Radar;

namespace ZeroRidge.Platform.Tests.Radar;

public class RadarDisplayTests
{
    [Fact]
    public void Running_markers_are_drawn_where_the_placement_puts_them_and_disabled_ones_are_not()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var player = w.CreateObject("Player");
        player.Tag = "Player";
        var cam = w.CreateObject("Cam", player.Transform);
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var radar = w.CreateObject("Radar").AddComponent<RadarDisplay>();
        radar.Range = 50;
        radar.Radius = 104; // icons placed within Radius - 4 = 100

        SceneObject Bot(string name, Vector3 at, bool ignore)
        {
            var b = w.CreateObject(name);
            b.Transform.Position = at;
            var m = b.AddComponent<RadarMarker>();
            m.IgnoreRadarRadius = ignore;
            return b;
        }
        // With range 50 and 100 px to use, near at 25 lands 50 px right. Far and rim are both 80
        // away; only rim ignores the radius, so it is held at 100 px, straight behind.
        var near = Bot("Near", new Vector3(25, 0, 0), false);
        var far = Bot("Far", new Vector3(0, 0, 80), false);
        var rim = Bot("Rim", new Vector3(0, 0, -80), true);
        host.Step();
        // Far takes no icon slot, so index 1 is rim.
        Assert.Equal(2, radar.Shown);
        Assert.Equal(new Vector2(50, 0), radar.IconPosition(0));
        Assert.Equal(new Vector2(0, -100), radar.IconPosition(1));

        // Turning to face +X brings the near bot straight ahead.
        cam.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        near.GetComponent<RadarMarker>()!.Enabled = true;
        host.Step();
        var ahead = radar.IconPosition(0);
        // Two decimals leave room for rounding in the rotation.
        Assert.Equal(0f, ahead.X, 2);
        Assert.Equal(50f, ahead.Y, 2);

        rim.GetComponent<RadarMarker>()!.Enabled = false;
        host.Step();
        // The icon rim used must be hidden, not left at its last place.
        Assert.Equal(1, radar.Shown);
        Assert.False(radar.IconVisible(1));
    }

    // Bots die and come back all match, so the same icon shows a flag one frame and a bot the next: dressing it for
    // another marker must cost nothing.
    [Fact]
    public void Icons_that_change_markers_from_frame_to_frame_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var player = w.CreateObject("Player");
        player.Tag = "Player";
        var radar = w.CreateObject("Radar").AddComponent<RadarDisplay>();
        radar.Range = 50;
        RadarMarker Marker(string name, Vector3 at, RadarIconTemplate template)
        {
            var b = w.CreateObject(name);
            b.Transform.Position = at;
            var m = b.AddComponent<RadarMarker>();
            m.IconTemplate = template;
            return m;
        }
        var bot = Marker("Bot", new Vector3(10, 0, 0), RadarIconTemplate.Enemy);
        var flag = Marker("Flag", new Vector3(0, 0, 10), RadarIconTemplate.Objective);
        // Switching the first running marker off and on puts it last, so both icons swap markers every frame.
        void Swap(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Order starts bot, flag; frame 0 makes it flag, bot, and frame 1 restores it.
                // Keep frame counts even, so the next call again starts with bot first.
                var first = i % 2 == 0 ? bot : flag;
                first.Enabled = false;
                first.Enabled = true;
                host.Step();
            }
        }
        // Warm-up: one-time allocations happen before the measurement starts.
        Swap(6);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Swap(40);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Shows the zero was not reached by drawing nothing.
        Assert.Equal(2, radar.Shown);
    }
}
