/*
 * Turns a URL-encoded body into a list of decoded name and value pairs in arrival order. Parse
 * cuts the raw bytes at '&' and the first '=', passes each half through Decode, and stops at the
 * first fault, so a caller gets a whole form or null with a reason. Get then searches the finished
 * list.
 */
using System.Text;

namespace ZeroRidge.Backend;

/// <summary>
/// A URL-encoded form read in the order the fields arrive. The framework's form reader keeps a dictionary,
/// which loses that order and merges repeats; the game's requests are checked on both.
/// </summary>
internal sealed class FormBody
{
    public const int MaxFields = 128;
    /// <summary>
    /// Counted in decoded characters, not bytes on the wire: "%41" counts as one.
    /// </summary>
    public const int MaxValueLength = 1024;

    /// <summary>
    /// Throwing on bad bytes is what lets Decode report them; the default would quietly put
    /// replacement characters in their place.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public FormBody(List<KeyValuePair<string, string>> fields) => Fields = fields;

    public List<KeyValuePair<string, string>> Fields { get; }

    public string? Get(string name)
    {
        foreach (var field in Fields)
        {
            if (field.Key == name) return field.Value;
        }
        return null;
    }

    /// <summary>Parses a form body; on failure returns null and a short reason that echoes no input.</summary>
    public static FormBody? Parse(ReadOnlySpan<byte> body, out string? error)
    {
        var fields = new List<KeyValuePair<string, string>>();
        error = null;
        var start = 0;
        while (start < body.Length)
        {
            // IndexOf counts from the slice, so start is added back. In "a=1&b=2" the second round
            // starts at 4, finds no '&', takes end as 7 and leaves start at 8, which ends the
            // loop.
            var end = body[start..].IndexOf((byte)'&');
            end = end < 0 ? body.Length : start + end;
            var pair = body[start..end];
            start = end + 1;
            // Doubled or trailing '&' gives an empty pair, which is skipped and does not count
            // towards MaxFields.
            if (pair.IsEmpty) continue;

            // Only the first '=' splits: "a=b=c" has the value "b=c", and a bare "a" has an empty
            // value.
            var eq = pair.IndexOf((byte)'=');
            var name = Decode(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            if (name is null || value is null) { error = "a field is not valid URL encoding"; return null; }
            if (name.Length == 0) { error = "a field has no name"; return null; }
            if (value.Length > MaxValueLength) { error = "a field value is too long"; return null; }
            // Names are compared after decoding, so "a" and "%61" count as a repeat. MaxFields
            // keeps this scan short.
            foreach (var field in fields)
            {
                if (field.Key == name) { error = "a field appears twice"; return null; }
            }
            if (fields.Count == MaxFields) { error = "too many fields"; return null; }
            fields.Add(new KeyValuePair<string, string>(name, value));
        }
        return new FormBody(fields);
    }

    private static string? Decode(ReadOnlySpan<byte> encoded)
    {
        // Decoding never lengthens the input, so its length is enough; longer input goes to the
        // heap to bound stack use.
        Span<byte> buffer = encoded.Length <= 512 ? stackalloc byte[encoded.Length] : new byte[encoded.Length];
        var length = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == (byte)'+') b = (byte)' ';
            else if (b == (byte)'%')
            {
                if (i + 2 >= encoded.Length) return null;
                var hi = HexValue(encoded[i + 1]);
                var lo = HexValue(encoded[i + 2]);
                if (hi < 0 || lo < 0) return null;
                // "%2F" gives 2 * 16 + 15 = 47, the byte for '/'.
                b = (byte)(hi * 16 + lo);
                i += 2;
            }
            buffer[length++] = b;
        }
        try
        {
            // Runs only once all escapes are bytes, since one character may span several: "%C3%A9"
            // is a single letter.
            return StrictUtf8.GetString(buffer[..length]);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
