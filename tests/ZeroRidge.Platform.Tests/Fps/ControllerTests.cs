/*
 * Plays short scripted sessions against a first-person controller on a headless host and checks
 * where the body, camera and cursor end up. The tests queue keys, mouse movement and clicks on the
 * host's input and then step frames, because the controller reacts only as frames run. They share
 * no state: each builds its own FpsRig, except the template test, which sets up its own host,
 * ground and player. At yaw 0 forward is +Z, so distance walked is read from the feet's Z.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Platform.Tests.Fps;

public class ControllerTests
{
    [Fact]
    public void Walking_and_running_move_the_body_along_the_view_at_their_speeds()
    {
        using var rig = new FpsRig();
        rig.Host.RunFor(0.5f); // settle on the ground
        Assert.True(rig.Controller.IsGrounded);
        var start = rig.Feet;
        rig.Hold(Key.W, 2f);
        // Two seconds at 4 m/s is 8 m. The upper bound leaves room for the extra frame that Hold
        // steps after the release, about 0.07 m.
        float walked = rig.Feet.Z - start.Z;
        Assert.InRange(walked, 6.5f, 8.2f); // 4 m/s less the first moments of acceleration
        Assert.InRange(MathF.Abs(rig.Feet.X - start.X), 0f, 0.01f);
        Assert.InRange(rig.Feet.Y, -0.02f, 0.02f);

        // Hold drives a single key, so Shift is pressed around it and stays down through its last
        // frame. The lower bound of 12 m is out of reach for a walk, which covers 8 m.
        rig.Host.Input.Press(Key.LeftShift);
        var before = rig.Feet.Z;
        rig.Hold(Key.W, 2f);
        rig.Host.Input.Release(Key.LeftShift);
        Assert.InRange(rig.Feet.Z - before, 12f, 14.2f); // 7 m/s
    }

    [Fact]
    public void Mouse_look_follows_the_sensitivity_and_stops_at_the_pitch_limits()
    {
        using var rig = new FpsRig();
        rig.Controller.Sensitivity = 2f;
        rig.Host.Input.AddMouseDelta(new Vector2(450, 0)); // 450 px × 0.2 °/px = 90°
        rig.Host.Step();
        Assert.Equal(90f, rig.Controller.Yaw, 2);
        var fwd = rig.Camera.Transform.Forward;
        Assert.Equal(1f, fwd.X, 2);

        // At 0.2 °/px this asks for 1000°, far beyond the limit, so only clamping can give the
        // expected value. Negative Y looks up, which makes MinPitch the upper limit.
        rig.Host.Input.AddMouseDelta(new Vector2(0, -5000)); // far up
        rig.Host.Step();
        Assert.Equal(rig.Controller.MinPitch, rig.Controller.Pitch, 3);
        Assert.True(rig.Camera.Transform.Forward.Y > 0.99f);
        // 2000° the other way is enough to cross the whole pitch range in one frame and meet the
        // lower limit.
        rig.Host.Input.AddMouseDelta(new Vector2(0, 10000));
        rig.Host.Step();
        Assert.Equal(rig.Controller.MaxPitch, rig.Controller.Pitch, 3);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void Slopes_up_to_the_limit_are_walked_up_and_steeper_ones_are_not(float degrees, bool climbs)
    {
        using var rig = new FpsRig();
        // A ramp rising along +Z from z = 2.
        float len = 20f;
        float rad = degrees * MathUtil.Deg2Rad;
        // The box is placed by its centre, so half its length is projected on each axis to put the
        // low end at z = 2. Taking off 0.1, half the thickness, brings the top face near ground
        // level there. At 25° the centre is about (0, 4.13, 11.06).
        var center = new Vector3(0, MathF.Sin(rad) * len / 2 - 0.1f, 2 + MathF.Cos(rad) * len / 2);
        // A negative angle about X lifts the +Z end, matching the negative pitch that looks up.
        rig.Box("Ramp", center, new Vector3(6, 0.2f, len), MathUtil.Euler(-degrees, 0, 0));
        rig.Host.RunFor(0.3f);
        rig.Hold(Key.W, 3f);
        if (climbs)
        {
            // Three seconds cover about 12 m on the flat, so the body has ample time to reach the
            // ramp. Being 2 m up is possible only by climbing it.
            Assert.True(rig.Feet.Y > 2f, $"feet at {rig.Feet}");
            Assert.True(rig.Controller.IsGrounded);
        }
        else Assert.True(rig.Feet.Y < 0.5f, $"feet at {rig.Feet}");
    }

    [Fact]
    public void Steps_lower_than_the_step_offset_are_climbed_and_a_high_ledge_needs_a_jump()
    {
        using var rig = new FpsRig();
        // Each box stands on the ground and is 0.25 taller than the one before, with its front
        // face 0.5 further on: tops at 0.25 to 1.25, fronts at z = 3 to 5. The last box reaches to
        // z = 15, so a 12 m walk ends on it and not beyond it.
        for (int i = 0; i < 5; i++) rig.Box("Step " + i, new Vector3(0, 0.125f * (i + 1), 3 + i * 0.5f + 5), new Vector3(4, 0.25f * (i + 1), 10));
        rig.Host.RunFor(0.3f);
        rig.Hold(Key.W, 3f);
        // 1.1 lies between the fourth top at 1.0 and the fifth at 1.25, so the whole flight must
        // have been climbed.
        Assert.True(rig.Feet.Y > 1.1f, $"feet at {rig.Feet}");

        using var ledge = new FpsRig();
        // The top is at 0.6 and the front face at z = 3. Walking for 1.5 s would carry the body
        // about 6 m, so stopping short of 3 shows that the ledge blocked it.
        ledge.Box("Ledge", new Vector3(0, 0.3f, 7), new Vector3(4, 0.6f, 8));
        ledge.Host.RunFor(0.3f);
        ledge.Hold(Key.W, 1.5f);
        Assert.True(ledge.Feet.Y < 0.05f && ledge.Feet.Z < 3f, $"feet at {ledge.Feet}");
        // Forward is pressed by hand because it must stay down through the jump; Hold would
        // release it before Space could be tapped.
        ledge.Host.Input.Press(Key.W);
        ledge.Tap(Key.Space);
        ledge.Host.RunFor(1f);
        ledge.Host.Input.Release(Key.W);
        Assert.True(ledge.Feet.Y > 0.55f, $"feet at {ledge.Feet}");
    }

    [Fact]
    public void A_wall_stops_the_body_and_jumping_into_it_does_not_hang_on_it()
    {
        using var rig = new FpsRig();
        rig.Box("Wall", new Vector3(0, 2, 5.5f), new Vector3(10, 4, 1));
        rig.Host.RunFor(0.3f);
        rig.Hold(Key.W, 2f);
        // The wall's front face is at z = 5 and the feet are at the body's centre line, so contact
        // comes one radius earlier. The 0.02 is tolerance.
        Assert.InRange(rig.Feet.Z, 4.5f, 5f - rig.Controller.Radius + 0.02f);

        // Keep pushing into the wall and jump: the body comes back down to the ground.
        rig.Host.Input.Press(Key.W);
        rig.Tap(Key.Space);
        // Together with the two frames of Tap this samples the body while it is still in the air;
        // the longer run below gives it time to land.
        rig.Host.RunFor(0.15f);
        Assert.True(rig.Feet.Y > 0.3f);
        rig.Host.RunFor(1.2f);
        rig.Host.Input.Release(Key.W);
        rig.Host.Step();
        Assert.InRange(rig.Feet.Y, -0.02f, 0.02f);
        Assert.True(rig.Controller.IsGrounded);

        // Sliding along the wall at an angle still moves sideways.
        rig.Controller.SetLook(45f, 0f);
        var x = rig.Feet.X;
        rig.Hold(Key.W, 1f);
        // At 45° the sideways part of 4 m/s is about 2.8 m in the second. The threshold of 1.5
        // allows for speeding up and for losses against the wall.
        Assert.True(rig.Feet.X - x > 1.5f, $"slid only {rig.Feet.X - x}");
    }

    [Fact]
    public void Crouching_lowers_the_body_and_it_stays_down_under_a_low_ceiling()
    {
        using var rig = new FpsRig();
        rig.Host.RunFor(0.3f);
        rig.Host.Input.Press(Key.C);
        // Half a second is enough for the crouch to finish, so the capsule height can be compared
        // with CrouchHeight itself.
        rig.Host.RunFor(0.5f);
        Assert.True(rig.Controller.IsCrouching);
        Assert.Equal(rig.Controller.CrouchHeight, rig.Controller.Motor!.Capsule.Height, 3);
        // Added only once the body is down, so that it never overlaps a standing one. Its
        // underside is at 1.35, below the standing eye height of 1.62, and it covers z from -2 to
        // 2.
        rig.Box("Ceiling", new Vector3(0, 1.45f, 0), new Vector3(4, 0.2f, 4));
        rig.Host.Input.Release(Key.C);
        rig.Host.RunFor(0.5f);
        Assert.True(rig.Controller.IsCrouching);
        var z = rig.Feet.Z;
        rig.Hold(Key.W, 1f);
        Assert.InRange(rig.Feet.Z - z, 1.4f, 2.05f); // crouch speed 2 m/s
        // After about 2 m the body is at the ceiling's edge with part of its capsule still
        // beneath, so it must not rise yet.
        Assert.True(rig.Controller.IsCrouching);
        // Another 2 m takes it well clear of the edge at z = 2, and the half second after that is
        // for standing up.
        rig.Hold(Key.W, 1f);
        rig.Host.RunFor(0.5f);
        Assert.False(rig.Controller.IsCrouching); // out from under it, up again
    }

    [Fact]
    public void Mouse_movement_just_after_the_cursor_is_locked_is_the_window_warping_the_pointer_and_is_ignored()
    {
        using var rig = new FpsRig();
        rig.Tap(Key.Escape);
        rig.Host.Input.SetMouseButton(MouseButton.Left, true);
        rig.Host.Step();
        rig.Host.Input.SetMouseButton(MouseButton.Left, false);
        // Sent on the frame right after the click that locks the cursor. If it counted, the yaw
        // would jump by 64°.
        rig.Host.Input.AddMouseDelta(new Vector2(640, 360));
        rig.Host.Step();
        Assert.True(rig.Host.Input.CursorLocked);
        Assert.Equal(0f, rig.Controller.Yaw, 3);
        // Lets the frames that ignore the mouse run out; a movement sent too early would be
        // dropped and the yaw would stay at 0.
        rig.Host.Step(2);
        rig.Host.Input.AddMouseDelta(new Vector2(100, 0));
        rig.Host.Step();
        // Sensitivity is left at its default here, which turns 0.1° per pixel.
        Assert.Equal(10f, rig.Controller.Yaw, 3);
    }

    [Fact]
    public void The_cursor_is_held_in_play_released_by_its_key_and_taken_back_by_a_click_that_does_not_fire()
    {
        using var rig = new FpsRig();
        Assert.True(rig.Host.Input.CursorLocked);
        rig.Tap(Key.Escape);
        Assert.False(rig.Host.Input.CursorLocked);
        Assert.False(rig.Controller.AcceptsInput);

        // Read before the click, so that a round fired on the press frame or the release frame
        // would show as a difference.
        int mag = rig.Rifle.Gun.Magazine;
        rig.Host.Input.SetMouseButton(MouseButton.Left, true);
        rig.Host.Step();
        rig.Host.Input.SetMouseButton(MouseButton.Left, false);
        rig.Host.Step();
        Assert.True(rig.Host.Input.CursorLocked);
        Assert.Equal(mag, rig.Rifle.Gun.Magazine);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_on_a_screen_button_with_the_cursor_free_clicks_it_and_leaves_the_cursor_free(bool canvasBlocks)
    {
        using var rig = new FpsRig();
        var canvas = Ui.CreateCanvas(rig.World, "Pause", 10);
        var resume = Ui.CreateButton("Resume", canvas.Transform, "Resume", Color.Gray);
        resume.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 80));
        int clicks = 0;
        resume.OnClick.AddListener(() => clicks++);
        // With BlocksRaycasts off the pointer passes through the button, so the same press belongs
        // to the game.
        if (!canvasBlocks) canvas.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        rig.Tap(Key.Escape);
        Assert.False(rig.Host.Input.CursorLocked);

        int mag = rig.Rifle.Gun.Magazine;
        UiClicks.Click(rig.Host, resume.Rect);
        // A button that takes the pointer gets the click and the cursor stays free; one that lets it through is the
        // game's, and the press takes the cursor back.
        Assert.Equal(canvasBlocks ? 1 : 0, clicks);
        Assert.Equal(!canvasBlocks, rig.Host.Input.CursorLocked);
        Assert.Equal(mag, rig.Rifle.Gun.Magazine);

        if (canvasBlocks)
        {
            UiClicks.Click(rig.Host, new Vector2(20, 20)); // off the button: back to play
            Assert.True(rig.Host.Input.CursorLocked);
            // Still one click: the second press reached the game and not the button.
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void A_disabled_controller_does_not_move_and_its_routines_and_timed_calls_can_be_cancelled()
    {
        using var rig = new FpsRig();
        rig.Host.RunFor(0.3f);
        rig.Controller.Enabled = false;
        var p = rig.Feet;
        rig.Hold(Key.W, 1f);
        // Compared exactly, since a disabled controller must not drift even by a rounding error.
        Assert.Equal(p, rig.Feet);
        rig.Controller.Enabled = true;

        rig.Host.Input.Press(Key.C);
        // Two frames start the crouch but are far shorter than its full course, so the cancel
        // below lands in the middle of it.
        rig.Host.Step(2);
        bool called = false;
        rig.Controller.Invoke(() => called = true, 0.5f);
        rig.Controller.CancelTimedCallsAndRoutines();
        float h = rig.Controller.Motor!.Capsule.Height;
        // Twice the delay of the timed call, so it would have run by now had it not been
        // cancelled.
        rig.Host.RunFor(1f);
        Assert.False(called);
        Assert.Equal(h, rig.Controller.Motor.Capsule.Height); // the crouch routine stopped where it was
    }

    [Fact]
    public void Lean_rolls_and_shifts_the_camera_parent_and_sway_follows_the_mouse()
    {
        using var rig = new FpsRig();
        rig.Host.Input.Press(Key.E);
        rig.Host.RunFor(0.5f);
        Assert.True(rig.Lean.Amount > 0.95f);
        Assert.True(rig.Lean.Transform.LocalPosition.X > 0.3f);
        // A right vector dipping below -0.2 means a roll of more than about 11.5°.
        Assert.True(rig.Camera.Transform.Right.Y < -0.2f); // rolled to the right
        rig.Host.Input.Release(Key.E);
        rig.Host.RunFor(0.6f);
        Assert.InRange(rig.Lean.Amount, -0.02f, 0.02f);

        var sway = rig.World.FindObjectOfType<WeaponSway>()!;
        // Sway trails the mouse: moving right pushes the weapon to negative X, and with no further
        // movement it settles back to zero.
        rig.Host.Input.AddMouseDelta(new Vector2(40, 0));
        rig.Host.Step();
        Assert.True(sway.Offset.X < 0f);
        rig.Host.RunFor(1f);
        Assert.InRange(sway.Offset.X, -0.001f, 0.001f);
    }

    [Fact]
    public void A_player_built_from_a_template_has_its_camera_at_eye_height_under_the_lean()
    {
        using var host = new HeadlessHost();
        var ground = host.World.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        // Assigned inside the template's build callback, so it is read only after Instantiate.
        Camera? cam = null;
        // Template builds defer creation hooks: the head must exist before the controller's creation.
        var t = new Template("Player", root =>
        {
            var c = root.AddComponent<FirstPersonController>();
            var lean = host.World.CreateObject("Lean", c.Head);
            lean.AddComponent<CameraLean>();
            cam = host.World.CreateObject("Camera", lean.Transform).AddComponent<Camera>();
        });
        host.World.Instantiate(t, new Vector3(2, 0, 3), Quaternion.Identity);
        host.Step(3);
        // The spawn point plus 1.62 of eye height; a lean at rest must add nothing.
        Assert.Equal(new Vector3(2, 1.62f, 3), cam!.Transform.Position);
        // The head is the only direct child. A second one made when the controller is created
        // would leave the camera under the wrong head.
        Assert.Single(host.World.FindObjectOfType<FirstPersonController>()!.Transform.Children);
    }
}
