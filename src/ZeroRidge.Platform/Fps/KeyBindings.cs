/*
 * Maps each game action to one key or mouse button and answers whether it is held or has just gone
 * down. KeyBindings keeps an array indexed by the action's enum value and passes each query to the
 * InputBinding stored there, which reads InputState. For storage, ToJson writes enum names and
 * binding text, and LoadJson parses them back through InputBinding.TryParse, entry by entry, over
 * the bindings already in place.
 */
using System.Text.Json;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>The actions the FPS kit reads from the keyboard and mouse.</summary>
public enum FpsAction
{
    /// <summary>
    /// The values index KeyBindings.map, so they must run from 0 without gaps and Count must stay
    /// last. The names are the keys in stored JSON: after a rename, old entries are skipped.
    /// </summary>
    Forward, Back, Left, Right, Run, Crouch, Jump, LeanLeft, LeanRight,
    Fire, Aim, Use, DropWeapon, Reload, FiremodeSingle, FiremodeAuto, Inventory,
    Weapon1, Weapon2, Weapon3, Weapon4, ReleaseCursor,
    Count,
}

/// <summary>One key or one mouse button.</summary>
public readonly record struct InputBinding(Key Key, MouseButton? Mouse = null)
{
    public static InputBinding Of(Key key) => new(key);
    public static InputBinding Of(MouseButton button) => new(Key.None, button);

    /// <summary>
    /// A mouse button takes precedence over the key, and a binding of Key.None with no button is
    /// never held.
    /// </summary>
    public bool IsHeld(InputState input) => Mouse is { } m ? input.GetMouseButton(m) : Key != Key.None && input.GetKey(Key);
    public bool WentDown(InputState input) => Mouse is { } m ? input.GetMouseButtonDown(m) : Key != Key.None && input.GetKeyDown(Key);

    /// <summary>"W", "LeftShift", "Mouse0" (left), "Mouse1" (right), "Mouse2" (middle), "None".</summary>
    public override string ToString() => Mouse is { } m ? "Mouse" + (int)m : Key.ToString();

    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = default;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 32) return false;
        text = text.Trim();
        // The length is tested before text[5] is read. "Mouse1" gives '1' - '0' = 1, the right
        // button.
        if (text.StartsWith("Mouse", StringComparison.Ordinal) && text.Length == 6 && text[5] is >= '0' and <= '2')
        {
            binding = Of((MouseButton)(text[5] - '0'));
            return true;
        }
        // Enum.TryParse also accepts numbers such as "17", so the int test rejects them, and the
        // range test rejects "Count". "None" is accepted and leaves an action unbound.
        if (Enum.TryParse<Key>(text, ignoreCase: false, out var k) && k >= Key.None && k < Key.Count && !int.TryParse(text, out _))
        {
            binding = Of(k);
            return true;
        }
        return false;
    }
}

/// <summary>
/// Which key or button does what. The game can keep <see cref="ToJson"/> in its settings and hand it back
/// through <see cref="LoadJson"/>; unknown actions or keys in stored text are skipped with a log line.
/// </summary>
public sealed class KeyBindings
{
    readonly InputBinding[] map = new InputBinding[(int)FpsAction.Count];

    public KeyBindings() => ResetToDefaults();

    public static KeyBindings Default() => new();

    public InputBinding this[FpsAction action]
    {
        get => map[(int)action];
        set => map[(int)action] = value;
    }

    /// <summary>
    /// Doesn't look for clashes: two actions may share a key, and both then respond to it.
    /// </summary>
    public void Rebind(FpsAction action, InputBinding binding) => map[(int)action] = binding;

    public bool IsHeld(InputState input, FpsAction action) => map[(int)action].IsHeld(input);
    public bool WentDown(InputState input, FpsAction action) => map[(int)action].WentDown(input);

    /// <summary>
    /// Assigns all actions below Count; a new action needs its default here, as the constructor
    /// relies on this method to fill the map.
    /// </summary>
    public void ResetToDefaults()
    {
        Set(FpsAction.Forward, Key.W); Set(FpsAction.Back, Key.S); Set(FpsAction.Left, Key.A); Set(FpsAction.Right, Key.D);
        Set(FpsAction.Run, Key.LeftShift); Set(FpsAction.Crouch, Key.C); Set(FpsAction.Jump, Key.Space);
        Set(FpsAction.LeanLeft, Key.Q); Set(FpsAction.LeanRight, Key.E);
        map[(int)FpsAction.Fire] = InputBinding.Of(MouseButton.Left);
        map[(int)FpsAction.Aim] = InputBinding.Of(MouseButton.Right);
        Set(FpsAction.Use, Key.F); Set(FpsAction.DropWeapon, Key.G); Set(FpsAction.Reload, Key.R);
        Set(FpsAction.FiremodeSingle, Key.B); Set(FpsAction.FiremodeAuto, Key.N); Set(FpsAction.Inventory, Key.I);
        Set(FpsAction.Weapon1, Key.Alpha1); Set(FpsAction.Weapon2, Key.Alpha2);
        Set(FpsAction.Weapon3, Key.Alpha3); Set(FpsAction.Weapon4, Key.Alpha4);
        Set(FpsAction.ReleaseCursor, Key.Escape);
    }

    void Set(FpsAction a, Key k) => map[(int)a] = InputBinding.Of(k);

    /// <summary>A JSON object of action name to binding name, e.g. {"Forward":"W","Fire":"Mouse0"}.</summary>
    public string ToJson()
    {
        var d = new Dictionary<string, string>(map.Length);
        for (int i = 0; i < map.Length; i++) d[((FpsAction)i).ToString()] = map[i].ToString();
        return JsonSerializer.Serialize(d);
    }

    /// <summary>Applies stored bindings over the current ones; returns how many were taken.</summary>
    public int LoadJson(string? json, Logger? log = null)
    {
        if (string.IsNullOrWhiteSpace(json)) return 0;
        Dictionary<string, string>? d;
        // Parsed as a whole before anything is applied, so one value that isn't a string, as in
        // {"Forward":5}, rejects the entire text and changes nothing.
        try { d = JsonSerializer.Deserialize<Dictionary<string, string>>(json); }
        catch (Exception e) { log?.Warning($"Key bindings are unreadable ({e.Message}); keeping the current ones."); return 0; }
        if (d == null) return 0;
        int taken = 0;
        foreach (var (name, value) in d)
        {
            // Numeric names such as "3" would parse as an enum value, so they are refused along
            // with "Count".
            if (!Enum.TryParse<FpsAction>(name, false, out var a) || a >= FpsAction.Count || int.TryParse(name, out _))
            { log?.Warning($"Key bindings: unknown action '{Clip(name)}' skipped."); continue; }
            if (!InputBinding.TryParse(value, out var b))
            { log?.Warning($"Key bindings: '{Clip(value)}' for {a} is not a key; kept {map[(int)a]}."); continue; }
            // Applied one by one: actions that are missing or skipped keep their current binding.
            map[(int)a] = b;
            taken++;
        }
        return taken;
    }

    /// <summary>
    /// Limits how much stored text reaches the log, and copes with a JSON null value.
    /// </summary>
    static string Clip(string? s) => s == null ? "(null)" : s.Length > 40 ? s[..40] : s;
}
