/*
 * Feeds input to a headless host between steps and checks what one frame sees of it, then checks
 * who hears of a pause. Each input test feeds, steps and reads, so a reading belongs to the frame
 * just run. Presses, releases, movement, wheel and text last one frame, while a held key stays
 * until its release is fed. Pausing needs no step: SetPaused reaches its listeners within the
 * call.
 */
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Core;

public class InputAndPauseTests
{
    [Fact]
    public void KeysAreDownForOneFrameHeldWhileFedAndUpOnRelease()
    {
        using var host = new HeadlessHost();
        var input = host.Input;
        input.Press(Key.W);
        input.SetMouseButton(MouseButton.Left, true);
        input.SetMousePosition(new Vector2(100, 50));
        input.AddWheel(1);
        input.Type("ab");
        host.Step();
        Assert.True(input.GetKeyDown(Key.W) && input.GetKey(Key.W) && !input.GetKeyUp(Key.W));
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        // The pointer starts at the origin, so the first position fed counts in full as movement.
        Assert.Equal(new Vector2(100, 50), input.MouseDelta);
        Assert.Equal(1f, input.MouseWheel);
        Assert.Equal("ab", input.TypedText.ToString());
        host.Step();
        // Nothing was fed for this frame, yet W stays held because no release has come.
        Assert.True(input.GetKey(Key.W) && !input.GetKeyDown(Key.W));
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.Equal(0f, input.MouseWheel);
        Assert.Equal(0, input.TypedText.Length);
        input.Release(Key.W);
        host.Step();
        Assert.True(input.GetKeyUp(Key.W) && !input.GetKey(Key.W));
    }

    [Fact]
    public void APressReleasedBetweenFramesIsStillSeenForOneFrame()
    {
        using var host = new HeadlessHost();
        host.Input.Press(Key.Space);
        host.Input.Release(Key.Space);
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        Assert.True(host.Input.GetKeyDown(Key.Space));
        Assert.True(host.Input.GetMouseButtonDown(MouseButton.Left));
        host.Step();
        // The release is put off to this second frame. Applied together with the press, it would
        // have hidden one of the two edges.
        Assert.True(host.Input.GetKeyUp(Key.Space) && !host.Input.GetKey(Key.Space));
        Assert.True(host.Input.GetMouseButtonUp(MouseButton.Left));
    }

    [Fact]
    public void AWarpedPointerIsWhereItWasPutWithoutMovingAndLaterMovesCountFromThere()
    {
        using var host = new HeadlessHost();
        var input = host.Input;
        input.WarpMousePosition(new Vector2(300, 200));
        host.Step();
        Assert.Equal(new Vector2(300, 200), input.MousePosition);
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        input.SetMousePosition(new Vector2(310, 195));
        host.Step();
        // Counted from the warped position: (310, 195) minus (300, 200) is (10, -5).
        Assert.Equal(new Vector2(10, -5), input.MouseDelta);
    }

    sealed class PauseListener : Behaviour
    {
        public List<bool> Seen = new();
        protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void PauseAndResumeReachRunningBehavioursAndTheEvent()
    {
        using var host = new HeadlessHost();
        var a = host.World.CreateObject("A").AddComponent<PauseListener>();
        var off = host.World.CreateObject("B").AddComponent<PauseListener>();
        // A disabled behaviour must not hear of the pause, although its object is active.
        off.Enabled = false;
        var events = new List<bool>();
        host.World.Application.PauseChanged += events.Add;
        host.World.Application.SetPaused(true);
        // The state does not change here, so neither the hook nor the event reports a second true.
        host.World.Application.SetPaused(true);
        host.World.Application.SetPaused(false);
        Assert.Equal(new[] { true, false }, a.Seen);
        Assert.Empty(off.Seen);
        Assert.Equal(new[] { true, false }, events);
    }
}
