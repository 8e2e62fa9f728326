using System.Globalization;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// Numbers into texts without making strings: the score texts are written every frame and the clock every
/// second, and a running match must not allocate. A text that already shows the value is left untouched.
/// </summary>
public static class UiFormat
{
    public static void SetInt(Text? text, int value)
    {
        if (text == null) return;
        Span<char> buf = stackalloc char[12];
        value.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        text.SetCharacters(buf[..n]);
    }

    /// <summary>Two-digit minutes and seconds, "04:59"; a negative part keeps its sign ("00:-01").</summary>
    public static void SetClock(Text? text, int minutes, int seconds)
    {
        if (text == null) return;
        Span<char> buf = stackalloc char[24];
        minutes.TryFormat(buf, out int a, "00", CultureInfo.InvariantCulture);
        buf[a] = ':';
        seconds.TryFormat(buf[(a + 1)..], out int b, "00", CultureInfo.InvariantCulture);
        text.SetCharacters(buf[..(a + 1 + b)]);
    }

    /// <summary>A float rounded to a whole number, as the number format "0" shows it.</summary>
    public static void SetRounded(Text? text, float value)
    {
        if (text == null) return;
        Span<char> buf = stackalloc char[24];
        value.TryFormat(buf, out int n, "0", CultureInfo.InvariantCulture);
        text.SetCharacters(buf[..n]);
    }

    /// <summary>Copies what one text shows into another.</summary>
    public static void Copy(Text? from, Text? to)
    {
        if (from == null || to == null) return;
        to.SetCharacters(from.Characters);
    }

    public static void Clear(Text? text) => text?.SetCharacters(ReadOnlySpan<char>.Empty);
}
