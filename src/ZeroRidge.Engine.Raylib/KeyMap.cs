/*
 * Builds one lookup array, indexed by the engine's key number and holding the matching Raylib key
 * code. Build fills it once, when the static field is initialised, so later lookups are plain
 * array reads.
 */
using RL = Raylib_cs;

namespace ZeroRidge.Engine.Raylib;

/// <summary>Raylib's keyboard keys for the engine's <see cref="Key"/> values.</summary>
internal static class KeyMap
{
    public static readonly RL.KeyboardKey[] ToRaylib = Build();

    static RL.KeyboardKey[] Build()
    {
        // Key.Count sizes the array, so it has to stay above the other Key values used as indexes
        // here. A key with no assignment below keeps the enum's zero value.
        var m = new RL.KeyboardKey[(int)Key.Count];
        // The three loops rely on letters, digits and function keys running without gaps and in
        // the same order in both enums: i = 2 pairs Key.A + 2 with KeyboardKey.A + 2. Reordering
        // Key inside such a run would shift its mapping silently.
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = RL.KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = RL.KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = RL.KeyboardKey.F1 + i;
        m[(int)Key.Space] = RL.KeyboardKey.Space; m[(int)Key.Enter] = RL.KeyboardKey.Enter;
        m[(int)Key.Escape] = RL.KeyboardKey.Escape; m[(int)Key.Tab] = RL.KeyboardKey.Tab;
        m[(int)Key.Backspace] = RL.KeyboardKey.Backspace; m[(int)Key.Delete] = RL.KeyboardKey.Delete;
        m[(int)Key.Insert] = RL.KeyboardKey.Insert; m[(int)Key.Home] = RL.KeyboardKey.Home; m[(int)Key.End] = RL.KeyboardKey.End;
        m[(int)Key.PageUp] = RL.KeyboardKey.PageUp; m[(int)Key.PageDown] = RL.KeyboardKey.PageDown;
        m[(int)Key.Left] = RL.KeyboardKey.Left; m[(int)Key.Right] = RL.KeyboardKey.Right;
        m[(int)Key.Up] = RL.KeyboardKey.Up; m[(int)Key.Down] = RL.KeyboardKey.Down;
        m[(int)Key.LeftShift] = RL.KeyboardKey.LeftShift; m[(int)Key.RightShift] = RL.KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = RL.KeyboardKey.LeftControl; m[(int)Key.RightControl] = RL.KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = RL.KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = RL.KeyboardKey.RightAlt;
        m[(int)Key.Minus] = RL.KeyboardKey.Minus; m[(int)Key.Equals] = RL.KeyboardKey.Equal;
        m[(int)Key.LeftBracket] = RL.KeyboardKey.LeftBracket; m[(int)Key.RightBracket] = RL.KeyboardKey.RightBracket;
        m[(int)Key.Semicolon] = RL.KeyboardKey.Semicolon; m[(int)Key.Apostrophe] = RL.KeyboardKey.Apostrophe;
        m[(int)Key.Comma] = RL.KeyboardKey.Comma; m[(int)Key.Period] = RL.KeyboardKey.Period;
        m[(int)Key.Slash] = RL.KeyboardKey.Slash; m[(int)Key.Backslash] = RL.KeyboardKey.Backslash; m[(int)Key.Grave] = RL.KeyboardKey.Grave;
        return m;
    }
}
