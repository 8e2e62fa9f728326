using System.Numerics;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Engine.Tests.UI;

/// <summary>A headless world with one screen canvas at its 1280 × 720 reference, and pointer helpers in canvas units.</summary>
internal sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Canvas Canvas { get; }
    public UiSystem Ui => World.GetModule<UiSystem>();

    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = ZeroRidge.Engine.UI.Ui.CreateCanvas(World, "Canvas");
    }

    /// <summary>A window pixel from a canvas point (y up) on the default canvas.</summary>
    public Vector2 Pixel(float x, float y) => Vector2.Transform(new Vector2(x, y), Canvas.CanvasToScreen);

    /// <summary>An image placed by its lower-left corner in canvas units.</summary>
    public Image Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var img = ZeroRidge.Engine.UI.Ui.CreateImage(name, parent, Color.White);
        img.Rect.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return img;
    }

    public void Click(Vector2 pixel) { Press(pixel); Release(pixel); }

    public void Press(Vector2 pixel)
    {
        Host.Input.SetMousePosition(pixel);
        Host.Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
    }

    public void Release(Vector2 pixel)
    {
        Host.Input.SetMousePosition(pixel);
        Host.Input.SetMouseButton(MouseButton.Left, false);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
