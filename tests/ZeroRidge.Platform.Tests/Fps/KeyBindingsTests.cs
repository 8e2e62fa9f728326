/*
 * Checks that KeyBindings maps actions to keys or mouse buttons, stores them as JSON and reads
 * their state from the host's input. LoadJson returns how many bindings it accepted and skips bad
 * entries one at a time, so a damaged text still yields its good parts.
 */
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Platform.Tests.Fps;

public class KeyBindingsTests
{
    [Fact]
    public void Changed_bindings_survive_a_round_trip_through_stored_text()
    {
        var b = new KeyBindings();
        b.Rebind(FpsAction.Jump, InputBinding.Of(Key.J));
        b.Rebind(FpsAction.Fire, InputBinding.Of(MouseButton.Middle));
        var json = b.ToJson();

        var back = new KeyBindings();
        // The count equals the number of actions, so the text holds all bindings and not only the
        // two that were changed.
        Assert.Equal((int)FpsAction.Count, back.LoadJson(json));
        Assert.Equal(Key.J, back[FpsAction.Jump].Key);
        Assert.Equal(MouseButton.Middle, back[FpsAction.Fire].Mouse);
        Assert.Equal(Key.W, back[FpsAction.Forward].Key);
    }

    [Fact]
    public void Bad_stored_text_keeps_the_current_bindings_and_says_so()
    {
        using var host = new HeadlessHost();
        var b = new KeyBindings();
        // Only Jump is accepted. Crouch names an unknown key, Fly is no action, and "7" is refused
        // although Enum.TryParse would take a bare number; Crouch and Run keep their defaults.
        Assert.Equal(1, b.LoadJson("{\"Jump\":\"K\",\"Crouch\":\"NoSuchKey\",\"Fly\":\"F\",\"Run\":\"7\"}", host.World.Log));
        Assert.Equal(Key.K, b[FpsAction.Jump].Key);
        Assert.Equal(Key.C, b[FpsAction.Crouch].Key);
        Assert.Equal(Key.LeftShift, b[FpsAction.Run].Key);
        Assert.True(host.Log.Contains("unknown action 'Fly'"));
        Assert.Equal(0, b.LoadJson("{not json", host.World.Log));
        Assert.True(host.Log.Contains("unreadable"));
    }

    [Fact]
    public void A_binding_reads_its_key_or_button_from_the_frame()
    {
        using var host = new HeadlessHost();
        var b = new KeyBindings();
        host.Input.Press(Key.LeftShift);
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        Assert.True(b.IsHeld(host.Input, FpsAction.Run));
        Assert.True(b.WentDown(host.Input, FpsAction.Fire));
        // Nothing was released, so the button is still held, but its press belonged to the
        // previous frame and WentDown turns false.
        host.Step();
        Assert.True(b.IsHeld(host.Input, FpsAction.Fire));
        Assert.False(b.WentDown(host.Input, FpsAction.Fire));
    }
}
