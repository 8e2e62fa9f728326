/*
 * Feeds mouse input to a headless host, stepping a frame after each change so that move, press and
 * release arrive in separate frames.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Platform.Tests;

/// <summary>Works the pointer the way a player does: move over a rect, press, release.</summary>
internal static class UiClicks
{
    public static Vector2 Center(UiRect r)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetScreenCorners(c);
        // The mean of four corners stays the centre even when the rect is rotated.
        return (c[0] + c[1] + c[2] + c[3]) * 0.25f;
    }

    public static void Click(HeadlessHost host, Vector2 pixel)
    {
        host.Input.SetMousePosition(pixel);
        host.Step();
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
    }

    public static void Click(HeadlessHost host, UiRect r) => Click(host, Center(r));
}
