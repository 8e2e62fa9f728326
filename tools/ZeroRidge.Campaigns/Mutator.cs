using System.Text;

namespace ZeroRidge.Campaigns;

/// <summary>
/// Seeded damage to a real reply: the ways a transfer, a proxy or a broken backend really spoil text (cut short,
/// bytes flipped, values of the wrong kind, huge or deeply nested values, an error page in place of the data).
/// The same seed gives the same mutations, so a failure found in a long run repeats in a test.
/// </summary>
public sealed class Mutator(int seed)
{
    readonly Random random = new(seed);

    public const string HtmlErrorPage =
        "<!DOCTYPE html>\n<html><head><title>502 Bad Gateway</title></head>\n<body><h1>Bad Gateway</h1><p>The proxy server received an invalid response.</p></body></html>\n";

    static readonly string[] WrongValues =
    [
        "\"text\"", "\"\"", "0", "-1", "1.5", "1e400", "-1e400", "99999999999999999999999", "true", "false", "null",
        "[]", "{}", "[null]", "{\"Data\":null}", "\"\\u0000\"", "NaN", "Infinity", "\"Failed\"", "\"No Data\"",
    ];

    public string Kind { get; private set; } = "";

    /// <summary>One mutation of <paramref name="reply"/>; <see cref="Kind"/> names what was done.</summary>
    public string Mutate(string reply)
    {
        switch (random.Next(12))
        {
            case 0: Kind = "truncated"; return reply.Length == 0 ? reply : reply[..random.Next(reply.Length)];
            case 1: Kind = "byte flipped"; return FlipBytes(reply, 1 + random.Next(3));
            case 2: Kind = "wrong type"; return ReplaceValue(reply, WrongValues[random.Next(WrongValues.Length)]);
            case 3: Kind = "huge text value"; return ReplaceValue(reply, "\"" + new string('A', 1 << (10 + random.Next(12))) + "\"");
            case 4: Kind = "deeply nested value"; return ReplaceValue(reply, Nested(random.Next(2) == 0 ? 64 : 5000));
            case 5: Kind = "html error page"; return random.Next(2) == 0 ? HtmlErrorPage : HtmlErrorPage + reply;
            case 6: Kind = "huge list"; return ReplaceValue(reply, "[" + string.Join(",", Enumerable.Repeat("{}", 5000 + random.Next(5000))) + "]");
            case 7: Kind = "key dropped"; return DropKey(reply);
            case 8: Kind = "control characters"; return Insert(reply, random.Next(2) == 0 ? "\0" : "\u202e\r\n\u2028");
            case 9: Kind = "doubled"; return reply + (random.Next(2) == 0 ? "\n" : "") + reply;
            case 10: Kind = "empty or blank"; return random.Next(3) switch { 0 => "", 1 => "   \n", _ => "\uFEFF" };
            default: Kind = "two at once"; return FlipBytes(ReplaceValue(reply, WrongValues[random.Next(WrongValues.Length)]), 1);
        }
    }

    string FlipBytes(string text, int count)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length == 0) return text;
        for (int i = 0; i < count; i++) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
        // Invalid UTF-8 arrives decoded as replacement characters, as the web client hands it on.
        return Encoding.UTF8.GetString(bytes);
    }

    string Insert(string text, string what)
    {
        int at = random.Next(text.Length + 1);
        return text[..at] + what + text[at..];
    }

    static string Nested(int depth) => new string('[', depth) + "1" + new string(']', depth);

    // A value is what follows a colon up to the next comma or closing bracket at the same level; the reply keeps
    // its shape around the replaced one, which is what gets past the first checks of a parser.
    string ReplaceValue(string text, string value)
    {
        var colons = new List<int>();
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"' && (i == 0 || text[i - 1] != '\\')) inString = !inString;
            else if (!inString && c == ':') colons.Add(i);
        }
        if (colons.Count == 0) return Insert(text, value);
        int start = colons[random.Next(colons.Count)] + 1;
        int end = ValueEnd(text, start);
        return text[..start] + value + text[end..];
    }

    static int ValueEnd(string text, int start)
    {
        int depth = 0;
        bool inString = false;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (inString) { if (c == '\\') i++; else if (c == '"') inString = false; continue; }
            switch (c)
            {
                case '"': inString = true; break;
                case '[' or '{': depth++; break;
                case ']' or '}': if (depth == 0) return i; depth--; break;
                case ',': if (depth == 0) return i; break;
            }
        }
        return text.Length;
    }

    string DropKey(string text)
    {
        var quotes = new List<int>();
        for (int i = 0; i + 1 < text.Length; i++) if (text[i] == '"' && (i == 0 || text[i - 1] is '{' or ',' or ' ' or '\n')) quotes.Add(i);
        if (quotes.Count == 0) return text;
        int start = quotes[random.Next(quotes.Count)];
        int colon = text.IndexOf(':', start);
        if (colon < 0) return text;
        int end = ValueEnd(text, colon + 1);
        if (end < text.Length && text[end] == ',') end++;
        return text[..start] + text[end..];
    }
}
