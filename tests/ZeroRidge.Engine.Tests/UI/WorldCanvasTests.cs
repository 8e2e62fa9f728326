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
        var cam = MakeCamera(f.World);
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
        _ = cam;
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
