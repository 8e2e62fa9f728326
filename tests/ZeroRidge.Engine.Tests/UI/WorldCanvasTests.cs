using System.Numerics;
using ZeroRidge.Engine.UI;
using U = ZeroRidge.Engine.UI.Ui;

namespace ZeroRidge.Engine.Tests.UI;

public class WorldCanvasTests
{
    static Camera MakeCamera(World w)
    {
        var o = w.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        var cam = o.AddComponent<Camera>();
        o.Transform.Position = Vector3.Zero; // looking along +Z
        return cam;
    }

    [Fact]
    public void WorldCanvasIsDrawnWhereTheCameraSeesItAndHiddenBehindIt()
    {
        using var f = new UiFixture();
        var cam = MakeCamera(f.World);
        var bar = U.CreateWorldCanvas(f.World, "Health Bar", new Vector2(100, 20), unitsPerMetre: 100f);
        bar.Transform.Position = new Vector3(0, 0, 10);
        var fill = U.CreateImage("Fill", bar.Transform, Color.Red);
        fill.Rect.Stretch();
        f.Host.Step();

        Assert.Contains(bar, f.Ui.DrawOrder);
        Assert.Same(bar, f.Ui.DrawOrder[0]); // world canvases come before screen canvases
        var corners = new Vector2[4];
        fill.Rect.GetScreenCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        Assert.InRange(centre.X, 639f, 641f);
        Assert.InRange(centre.Y, 359f, 361f);
        // One metre wide at ten metres: its pixel width follows the projection.
        var expected = cam.WorldToScreenPoint(new Vector3(0.5f, 0, 10)).X - cam.WorldToScreenPoint(new Vector3(-0.5f, 0, 10)).X;
        Assert.InRange(corners[2].X - corners[0].X, expected - 0.5f, expected + 0.5f);
        Assert.True(corners[1].Y < corners[0].Y); // canvas up is screen up

        bar.Transform.Position = new Vector3(0, 0, -10);
        f.Host.Step();
        Assert.DoesNotContain(bar, f.Ui.DrawOrder);
        Assert.Equal(new Vector2(100, 20), fill.Rect.Size); // still laid out
    }

    [Fact]
    public void NearerWorldCanvasesDrawLaterAndFacingTheCameraIgnoresTheirRotation()
    {
        using var f = new UiFixture();
        MakeCamera(f.World);
        var far = U.CreateWorldCanvas(f.World, "Far", new Vector2(100, 20));
        far.Transform.Position = new Vector3(1, 0, 30);
        var near = U.CreateWorldCanvas(f.World, "Near", new Vector2(100, 20));
        near.Transform.Position = new Vector3(-1, 0, 8);
        U.CreateImage("A", far.Transform, Color.White).Rect.Stretch();
        U.CreateImage("B", near.Transform, Color.White).Rect.Stretch();
        near.Transform.LocalEulerAngles = new Vector3(0, 80, 0); // nearly edge-on
        near.FaceCamera = true;
        f.Host.Step();
        Assert.Equal(new[] { "Far", "Near", "Canvas" }, f.Ui.DrawOrder.Select(c => c.Name));
        var m = near.CanvasToScreen;
        Assert.True(MathF.Abs(m.M12) < 1e-3f && m.M11 > 0); // flat to the screen despite the turn
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 35f)]
    [InlineData(true, 70f)]
    public void TheWorldPlaceOfACanvasPointIsWhereItIsDrawnOnScreen(bool faceCamera, float turn)
    {
        // Depth-tested canvases are drawn from their world points; hit tests and layout use the screen mapping.
        // Both must put every point of the canvas in the same place.
        using var f = new UiFixture();
        var cam = MakeCamera(f.World);
        var bar = U.CreateWorldCanvas(f.World, "Bar", new Vector2(120, 30), unitsPerMetre: 100f);
        bar.Transform.Position = new Vector3(0.8f, 0.3f, 9f);
        bar.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
        bar.FaceCamera = faceCamera;
        U.CreateImage("Fill", bar.Transform, Color.Red).Rect.Stretch();
        f.Host.Step();

        Assert.True(bar.DepthTested); // hidden behind walls unless a canvas opts out
        Assert.True(bar.IsVisible);
        var toWorld = bar.CanvasToWorld;
        var toScreen = bar.CanvasToScreen;
        Assert.Equal(bar.Transform.Position, Vector3.Transform(Vector3.Zero, toWorld));
        // The screen mapping is flat, fitted at the centre and the two half-extents; a plane turned away from the
        // camera bends a little from it towards the far corners.
        foreach (var (p, within) in new[] { (new Vector2(60, 0), 0.05f), (new Vector2(0, 15), 0.05f), (new Vector2(-60, -15), 4f), (new Vector2(60, 15), 4f) })
        {
            var world = Vector3.Transform(new Vector3(p, 0), toWorld);
            var projected = cam.WorldToScreenPoint(world);
            var drawn = Vector2.Transform(p, toScreen);
            Assert.InRange(Vector2.Distance(new Vector2(projected.X, projected.Y), drawn), 0f, within);
        }
        bar.Transform.Position = new Vector3(0, 0, -5);
        f.Host.Step();
        Assert.False(bar.IsVisible);
    }

    [Fact]
    public void BackKeyIsEscapeGoingDown()
    {
        using var f = new UiFixture();
        f.Host.Input.Press(Key.Escape);
        f.Host.Step();
        Assert.True(f.Ui.BackPressed);
        f.Host.Step();
        Assert.False(f.Ui.BackPressed); // held is not pressed again
        f.Host.Input.Release(Key.Escape);
        f.Host.Step();

        // Escape that ends a field's editing is not also a step back.
        var field = U.CreateInputField("Name", f.Canvas.Transform, "", Color.Gray, Color.White);
        field.ActivateInputField();
        Assert.True(f.Ui.KeyboardCaptured);
        f.Host.Input.Press(Key.Escape);
        f.Host.Step();
        Assert.False(field.IsFocused);
        Assert.False(f.Ui.BackPressed);
        Assert.False(f.Ui.KeyboardCaptured);
    }
}
