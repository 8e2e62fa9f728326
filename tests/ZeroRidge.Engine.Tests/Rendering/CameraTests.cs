/*
 * Checks the camera's screen, viewport and world conversions, its frustum, and the depth order and
 * choice of the main camera. Each test opens its own HeadlessHost, and Make adds a posed camera to
 * that host's world. The round-trip test compares conversions with their inverses, so it can't see
 * an error both directions share; the screen-centre test pins the axes to known directions
 * instead.
 */
using System.Numerics;

namespace ZeroRidge.Engine.Tests;

public class CameraTests
{
    static Camera Make(HeadlessHost host, Vector3 position, Vector3 euler, float fov = 60f)
    {
        var o = host.World.CreateObject("Camera");
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return c;
    }

    [Theory]
    [InlineData(640f, 360f, 0f, 0f, 0f)]
    [InlineData(10f, 700f, 30f, -45f, 0f)]
    [InlineData(1270f, 5f, -20f, 170f, 10f)]
    [InlineData(300f, 200f, 89f, 0f, 0f)]
    public void ScreenPointsAndRaysRoundTrip(float px, float py, float pitch, float yaw, float roll)
    {
        using var host = new HeadlessHost();
        var cam = Make(host, new Vector3(3, 2, -7), new Vector3(pitch, yaw, roll), 70f);
        var ray = cam.ScreenPointToRay(new Vector2(px, py));
        foreach (float d in new[] { 0.5f, 5f, 80f })
        {
            var back = cam.WorldToScreenPoint(ray.GetPoint(d));
            Assert.Equal(px, back.X, 2);
            Assert.Equal(py, back.Y, 2);
            Assert.True(back.Z > 0f);
            var again = cam.ScreenToWorldPoint(back);
            // The allowed error grows with distance, from 0.0015 at d = 0.5 to 0.081 at d = 80,
            // because float precision falls as coordinates get larger.
            Assert.True(Vector3.Distance(ray.GetPoint(d), again) < 1e-3f * (1 + d));
        }
        // The ray starts on the near plane.
        Assert.Equal(cam.NearClip, cam.Transform.InverseTransformDirection(ray.Origin - cam.Transform.Position).Z, 4);
    }

    [Fact]
    public void ScreenCentreLooksAlongForwardAndPointsBehindReportNegativeDepth()
    {
        using var host = new HeadlessHost();
        var cam = Make(host, Vector3.Zero, new Vector3(0, 90, 0));
        // (640, 360) is the middle of the 1280 by 720 screen these tests assume. A yaw of 90
        // degrees turns forward from +Z to +X, so the centre ray must run along UnitX.
        var r = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(Vector3.UnitX, r.Direction) < 1e-4f);
        var behind = cam.WorldToScreenPoint(new Vector3(-5, 0, 0));
        Assert.True(behind.Z < 0f);
        // Up on screen is +Y in the world, right on screen is the camera's right (-Z when facing +X).
        Assert.True(cam.WorldToScreenPoint(new Vector3(5, 1, 0)).Y < 360f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(5, 0, -1)).X > 640f);
    }

    [Fact]
    public void FrustumAgreesWithTheProjection()
    {
        using var host = new HeadlessHost();
        var cam = Make(host, new Vector3(1, 2, 3), new Vector3(15, 40, 0), 55f);
        cam.FarClip = 100f;
        var f = cam.GetFrustum();
        var random = new RandomSource(7);
        for (int i = 0; i < 2000; i++)
        {
            // The sphere's radius of 120 passes the far clip of 100, so samples can fall beyond
            // every frustum plane, the far one included. The fixed seed repeats the same points on
            // each run.
            var p = cam.Transform.Position + random.InsideUnitSphere() * 120f;
            var vp = cam.WorldToViewportPoint(p);
            bool inView = vp.Z > cam.NearClip && vp.Z < cam.FarClip && vp.X is >= 0 and <= 1 && vp.Y is >= 0 and <= 1;
            Assert.Equal(inView, f.Contains(p));
        }
    }

    [Fact]
    public void CamerasKeepDepthOrderAndMainIsTheTaggedOne()
    {
        using var host = new HeadlessHost();
        var weapon = Make(host, Vector3.Zero, Vector3.Zero);
        weapon.Depth = 1;
        var world = Make(host, Vector3.Zero, Vector3.Zero);
        var overlay = Make(host, Vector3.Zero, Vector3.Zero);
        overlay.Depth = 5;
        // The cameras were created as weapon, world, overlay, so this order can only come from
        // Depth. Changing Depth later must re-sort the list too.
        Assert.Equal(new[] { world, weapon, overlay }, Camera.AllCameras);
        world.Depth = 10;
        Assert.Equal(new[] { weapon, overlay, world }, Camera.AllCameras);
        Assert.Same(weapon, Camera.Main);
        overlay.Tag = "MainCamera";
        Assert.Same(overlay, Camera.Main);
        overlay.Enabled = false;
        Assert.Same(weapon, Camera.Main);
    }
}
