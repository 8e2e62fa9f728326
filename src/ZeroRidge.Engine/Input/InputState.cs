using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>Keys the engine knows; hosts map their devices onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
    Count,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// This frame's input. The host feeds device state before each frame; tests press keys and move the mouse directly.
/// "Down" means pressed this frame, "Up" released this frame.
/// </summary>
public sealed class InputState
{
    readonly bool[] held = new bool[(int)Key.Count];
    readonly bool[] prevHeld = new bool[(int)Key.Count];
    readonly bool[] nextHeld = new bool[(int)Key.Count];
    // A press released again before the next frame still counts as one frame of "down".
    readonly bool[] pressedSince = new bool[(int)Key.Count];
    readonly bool[] mousePressedSince = new bool[3];
    readonly bool[] mouseHeld = new bool[3], mousePrev = new bool[3], mouseNext = new bool[3];
    readonly char[] typed = new char[64];
    readonly char[] typedNext = new char[64];
    int typedCount, typedNextCount;
    Vector2 mousePosition, nextMousePosition, mouseDelta, nextMouseDelta;
    float wheel, nextWheel;

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 MousePosition => mousePosition;
    /// <summary>Pointer movement this frame in pixels (also while the cursor is locked).</summary>
    public Vector2 MouseDelta => mouseDelta;
    /// <summary>Wheel steps this frame; positive is away from the user.</summary>
    public float MouseWheel => wheel;
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;
    /// <summary>True while the device's pointer is over the window (hosts set it).</summary>
    public bool PointerPresent { get; set; } = true;

    public bool GetKey(Key k) => held[(int)k];
    public bool GetKeyDown(Key k) => held[(int)k] && !prevHeld[(int)k];
    public bool GetKeyUp(Key k) => !held[(int)k] && prevHeld[(int)k];
    public bool GetMouseButton(MouseButton b) => mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => mouseHeld[(int)b] && !mousePrev[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !mouseHeld[(int)b] && mousePrev[(int)b];
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < held.Length; i++) if (held[i] && !prevHeld[i]) return true;
            for (int i = 0; i < 3; i++) if (mouseHeld[i] && !mousePrev[i]) return true;
            return false;
        }
    }

    /// <summary>Characters typed this frame (for input fields).</summary>
    public ReadOnlySpan<char> TypedText => typed.AsSpan(0, typedCount);

    // ---- feeding (hosts and tests) ----

    public void SetKey(Key k, bool down)
    {
        if (k <= Key.None || k >= Key.Count) return;
        nextHeld[(int)k] = down;
        if (down) pressedSince[(int)k] = true;
    }
    public void Press(Key k) => SetKey(k, true);
    public void Release(Key k) => SetKey(k, false);
    public void SetMouseButton(MouseButton b, bool down)
    {
        mouseNext[(int)b] = down;
        if (down) mousePressedSince[(int)b] = true;
    }
    public void SetMousePosition(Vector2 p) { nextMouseDelta += p - nextMousePosition; nextMousePosition = p; }
    public void AddMouseDelta(Vector2 d) => nextMouseDelta += d;
    /// <summary>Puts the pointer somewhere without counting it as movement (a host's first reading of the device).</summary>
    public void WarpMousePosition(Vector2 p) { nextMousePosition = p; mousePosition = p; }
    public void AddWheel(float steps) => nextWheel += steps;
    public void Type(char c) { if (typedNextCount < typedNext.Length) typedNext[typedNextCount++] = c; }
    public void Type(string s) { foreach (var c in s) Type(c); }
    public void ReleaseAll() { Array.Clear(nextHeld); Array.Clear(mouseNext); }

    /// <summary>Moves what was fed since the last frame into this frame's state.</summary>
    internal void BeginFrame()
    {
        Array.Copy(held, prevHeld, held.Length);
        for (int i = 0; i < held.Length; i++) held[i] = nextHeld[i] || (pressedSince[i] && !prevHeld[i]);
        Array.Clear(pressedSince);
        Array.Copy(mouseHeld, mousePrev, 3);
        for (int i = 0; i < 3; i++) mouseHeld[i] = mouseNext[i] || (mousePressedSince[i] && !mousePrev[i]);
        Array.Clear(mousePressedSince);
        mousePosition = nextMousePosition;
        mouseDelta = nextMouseDelta; nextMouseDelta = Vector2.Zero;
        wheel = nextWheel; nextWheel = 0f;
        Array.Copy(typedNext, typed, typedNextCount);
        typedCount = typedNextCount; typedNextCount = 0;
    }

    /// <summary>
    /// A further logical frame in the same real frame: keys stay as fed, so a press is seen down by exactly one
    /// logical frame (and a tap released again comes up in the next); pointer movement, wheel and typing are spent.
    /// </summary>
    internal void HoldFrame()
    {
        Array.Copy(held, prevHeld, held.Length);
        Array.Copy(nextHeld, held, held.Length);
        Array.Copy(mouseHeld, mousePrev, 3);
        Array.Copy(mouseNext, mouseHeld, 3);
        mouseDelta = Vector2.Zero;
        wheel = 0f;
        typedCount = 0;
    }
}

/// <summary>The window's size in pixels (the headless host keeps 1280×720 unless told otherwise).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    public float Aspect => Height > 0 ? Width / (float)Height : 1f;
}

/// <summary>Static access to the running world's input.</summary>
public static class Input
{
    static InputState S => World.Current.Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(MouseButton b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.GetMouseButtonUp(b);
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static float MouseWheel => S.MouseWheel;
    public static bool CursorLocked { get => S.CursorLocked; set => S.CursorLocked = value; }
}
