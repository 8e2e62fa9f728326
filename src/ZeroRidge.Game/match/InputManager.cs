using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>
/// The keys the pick-up code and the touch controls share. On the desktop the keys follow the player's own
/// bindings (the settings panel may change them), so the use prompt names the key that really works.
/// </summary>
public sealed class InputManager : Behaviour
{
    static readonly WorldLocal<bool> mobile = new(() => false);
    static readonly WorldLocal<Vector2> joystick = new(() => Vector2.Zero);
    static readonly WorldLocal<Vector2> touchLook = new(() => Vector2.Zero);

    public bool _useMobileInput;
    /// <summary>Touch controls are in use (never on the desktop build).</summary>
    public static bool useMobileInput { get => mobile.Value; set => mobile.Value = value; }
    /// <summary>Written by the touch controls.</summary>
    public static Vector2 joystickInputVector { get => joystick.Value; set => joystick.Value = value; }
    public static Vector2 touchPanelLook { get => touchLook.Value; set => touchLook.Value = value; }

    public Key Crouch = Key.C, Run = Key.LeftShift, Jump = Key.Space, LeanLeft = Key.Q, LeanRight = Key.E,
        Fire = Key.None, Aim = Key.None, Use = Key.F, DropWeapon = Key.G, Reload = Key.R,
        FiremodeSingle = Key.B, FiremodeAuto = Key.N, Inventory = Key.I;

    /// <summary>The player's bindings, when there is a player: the keys are read from them.</summary>
    public KeyBindings? Bindings;

    /// <summary>Called once when first active: publishes the touch switch and takes the player's bindings.</summary>
    protected override void OnCreated()
    {
        useMobileInput = _useMobileInput;
        Bindings ??= World.FindObjectOfType<FirstPersonController>()?.Bindings;
        if (Bindings != null)
        {
            Crouch = Bindings[FpsAction.Crouch].Key; Run = Bindings[FpsAction.Run].Key; Jump = Bindings[FpsAction.Jump].Key;
            LeanLeft = Bindings[FpsAction.LeanLeft].Key; LeanRight = Bindings[FpsAction.LeanRight].Key;
            Fire = Bindings[FpsAction.Fire].Key; Aim = Bindings[FpsAction.Aim].Key; Use = Bindings[FpsAction.Use].Key;
            DropWeapon = Bindings[FpsAction.DropWeapon].Key; Reload = Bindings[FpsAction.Reload].Key;
            FiremodeSingle = Bindings[FpsAction.FiremodeSingle].Key; FiremodeAuto = Bindings[FpsAction.FiremodeAuto].Key;
            Inventory = Bindings[FpsAction.Inventory].Key;
        }
    }

    /// <summary>The use action went down this frame (through the bindings when known, so a rebind is honoured at once).</summary>
    public bool UsePressed(InputState input) => Bindings != null ? Bindings.WentDown(input, FpsAction.Use) : Use != Key.None && input.GetKeyDown(Use);

    /// <summary>What to print for the use key.</summary>
    public string UseKeyName => Bindings != null ? Bindings[FpsAction.Use].ToString() : Use.ToString();
}
