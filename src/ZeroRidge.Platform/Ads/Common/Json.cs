/*
 * Appends JSON fragments to a caller's StringBuilder: Field writes a quoted name and a colon, then
 * hands the value to String. Commas and braces are left to the caller, and names go out unescaped,
 * so they must need no escaping.
 */
using System.Globalization;
using System.Text;

namespace ZeroRidge.Platform.Ads;

/// <summary>Small JSON writing helpers (strings escaped).</summary>
internal static class Json
{
    public static void Field(StringBuilder sb, string name, string? value)
    {
        sb.Append('"').Append(name).Append("\":");
        String(sb, value);
    }

    public static void String(StringBuilder sb, string? value)
    {
        if (value == null) { sb.Append("null"); return; }
        sb.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
