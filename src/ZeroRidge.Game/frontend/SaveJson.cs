using System.Globalization;
using System.Text;
using System.Text.Json;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The save file's JSON. The digest is taken over text this writer produces, so the writer must give the same
/// characters for the same record on every machine, culture and runtime: keys in declaration order, four-space
/// indent, "\n" line ends, invariant shortest round-trip numbers, and its own string escaping (only quote,
/// backslash and control characters are escaped; everything else is written as is), rather than a library
/// encoder whose escaping follows the Unicode tables of the runtime it runs on.
/// </summary>
internal static class SaveJson
{
    public const int MaxFileBytes = 4 * 1024 * 1024;
    public const int MaxPlayers = 4096;

    static readonly JsonDocumentOptions documentOptions = new() { MaxDepth = 16 };

    /// <summary>
    /// The record as text. The digest is taken without the desktop settings (<paramref name="withDesktopSettings"/>
    /// false), which keeps its text what it was before they existed; the file carries them, so old readers skip them.
    /// </summary>
    public static string Write(SaveData d, bool withDesktopSettings = false)
    {
        var sb = new StringBuilder(512 + d.PlayersData.Count * 48);
        sb.Append("{\n");
        Int(sb, "GraphicsSetting", d.GraphicsSetting);
        Float(sb, "Sensitivity", d.Sensitivity);
        Float(sb, "MusicVolume", d.MusicVolume);
        Float(sb, "SFXVolume", d.SFXVolume);
        if (withDesktopSettings)
        {
            // Each only once the player has changed it: a player who never opened them keeps the file as it was.
            if (d.InvertLook) Bool(sb, "InvertLook", true);
            if (d.FieldOfView != SaveData.DefaultFieldOfView) Float(sb, "FieldOfView", d.FieldOfView);
            if (d.FullScreen) Bool(sb, "FullScreen", true);
            if (d.BotSkill != BotSkill.Normal) Int(sb, "BotSkill", (int)d.BotSkill);
            if (!string.IsNullOrEmpty(d.KeyBindings)) Str(sb, "KeyBindings", d.KeyBindings);
        }
        Int(sb, "Level", d.Level);
        Int(sb, "Coins", d.Coins);
        Str(sb, "PlayerName", d.PlayerName);
        Int(sb, "Rank", d.Rank);
        Int(sb, "PrimaryWeaponID", d.PrimaryWeaponID);
        Int(sb, "SecondaryWeaponID", d.SecondaryWeaponID);
        Bool(sb, "AutoFire", d.AutoFire);
        Bool(sb, "Tutorial", d.Tutorial);
        // Bought items are progress, so the digest covers them; each is written only while some wait, which keeps
        // the text of a file from before the store delivered anything, and so its digest, as it was.
        if (d.StoreBullets != 0) Int(sb, "StoreBullets", d.StoreBullets);
        if (d.StoreMedkits != 0) Int(sb, "StoreMedkits", d.StoreMedkits);
        if (d.StoreRadarScans != 0) Int(sb, "StoreRadarScans", d.StoreRadarScans);
        Key(sb, "PlayersData");
        var players = d.PlayersData;
        if (players.Count == 0) sb.Append("[],\n");
        else
        {
            sb.Append("[\n");
            for (int i = 0; i < players.Count; i++)
            {
                sb.Append("        {\n            \"isUnlocked\": ");
                sb.Append(players[i]?.isUnlocked == true ? "true" : "false");
                sb.Append(i + 1 < players.Count ? "\n        },\n" : "\n        }\n");
            }
            sb.Append("    ],\n");
        }
        Int(sb, "LumenAdsCounter", d.LumenAdsCounter);
        Int(sb, "LumenAdsConditionalCounter", d.LumenAdsConditionalCounter);
        Key(sb, "hashOfSaveData");
        Quoted(sb, d.hashOfSaveData);
        sb.Append("\n}");
        return sb.ToString();
    }

    static void Key(StringBuilder sb, string key) => sb.Append("    \"").Append(key).Append("\": ");

    static void Int(StringBuilder sb, string key, int v)
    {
        Key(sb, key);
        sb.Append(v.ToString(CultureInfo.InvariantCulture)).Append(",\n");
    }

    static void Float(StringBuilder sb, string key, float v)
    {
        Key(sb, key);
        // JSON has no NaN or infinity; a settings value gone astray is written as 0 rather than breaking the file.
        if (!float.IsFinite(v)) v = 0f;
        sb.Append(v.ToString("R", CultureInfo.InvariantCulture)).Append(",\n");
    }

    static void Bool(StringBuilder sb, string key, bool v)
    {
        Key(sb, key);
        sb.Append(v ? "true" : "false").Append(",\n");
    }

    static void Str(StringBuilder sb, string key, string? v)
    {
        Key(sb, key);
        Quoted(sb, v);
        sb.Append(",\n");
    }

    /// <summary>A missing string is written as "". A lone surrogate, which has no UTF-8 form, becomes U+FFFD.</summary>
    static void Quoted(StringBuilder sb, string? s)
    {
        sb.Append('"');
        if (s != null)
        {
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    default:
                        if (c < 0x20) sb.Append("\\u00").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
                        else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[i + 1]); i++; }
                        else if (char.IsSurrogate(c)) sb.Append('\uFFFD');
                        else sb.Append(c);
                        break;
                }
            }
        }
        sb.Append('"');
    }

    /// <summary>Why the loader would refuse this record written as <paramref name="byteCount"/> bytes, or null.</summary>
    public static string? Refuses(SaveData d, int byteCount)
    {
        if (d.PlayersData.Count > MaxPlayers) return $"not written: it lists {d.PlayersData.Count} players, over the {MaxPlayers} the loader reads";
        if (byteCount > MaxFileBytes) return $"not written: it would be {byteCount} bytes, over the {MaxFileBytes}-byte cap the loader reads";
        return null;
    }

    /// <summary>
    /// Brings the four settings into the range the game can use. They are outside the digest, so a hand-edited
    /// or damaged value would otherwise reach the renderer, the mixer and the look controller as it stands.
    /// Only memory changes; the file keeps its text until the next save writes the clamped values.
    /// </summary>
    public static void ClampSettings(SaveData d, Logger log)
    {
        var fresh = new SaveData();
        bool changed = false;
        int quality = Math.Clamp(d.GraphicsSetting, SaveData.MinGraphicsSetting, SaveData.MaxGraphicsSetting);
        changed |= quality != d.GraphicsSetting;
        d.GraphicsSetting = quality;
        changed |= Clamp(ref d.Sensitivity, SaveData.MinSensitivity, SaveData.MaxSensitivity, fresh.Sensitivity);
        changed |= Clamp(ref d.MusicVolume, 0f, 1f, fresh.MusicVolume);
        changed |= Clamp(ref d.SFXVolume, 0f, 1f, fresh.SFXVolume);
        changed |= Clamp(ref d.FieldOfView, SaveData.MinFieldOfView, SaveData.MaxFieldOfView, fresh.FieldOfView);
        if (d.BotSkill is < BotSkill.Easy or > BotSkill.Hard) { d.BotSkill = fresh.BotSkill; changed = true; }
        if (d.KeyBindings is { Length: > SaveData.MaxKeyBindingsLength }) { d.KeyBindings = null; changed = true; }
        if (changed)
            log.Warning($"Game save file holds settings out of range; using quality {d.GraphicsSetting}, sensitivity {d.Sensitivity.ToString(CultureInfo.InvariantCulture)}, " +
                $"music {d.MusicVolume.ToString(CultureInfo.InvariantCulture)}, effects {d.SFXVolume.ToString(CultureInfo.InvariantCulture)}, " +
                $"field of view {d.FieldOfView.ToString(CultureInfo.InvariantCulture)}, bot skill {d.BotSkill}.");
    }

    static bool Clamp(ref float v, float min, float max, float fallback)
    {
        float c = float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
        if (c == v) return false;
        v = c;
        return true;
    }

    // ---------------------------------------------------------------- reading

    static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Overwrites <paramref name="target"/> with the values found in <paramref name="bytes"/>; absent keys (and
    /// values of the wrong kind) leave the current ones. False, with nothing changed, when the bytes are not a
    /// JSON object (a torn or damaged file).
    /// </summary>
    public static bool TryOverwrite(ReadOnlySpan<byte> bytes, SaveData target, out string error)
    {
        error = "";
        if (bytes.Length > MaxFileBytes) { error = $"it is larger than {MaxFileBytes} bytes"; return false; }
        // The three bytes of a UTF-8 byte-order mark, as an editor may add them; not the UTF-8 of three characters.
        if (bytes.StartsWith(Bom)) bytes = bytes[3..];
        if (bytes.IsEmpty) { error = "it is empty"; return false; }
        string text;
        try { text = strictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { error = "it is not UTF-8 text"; return false; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, documentOptions); }
        catch (JsonException e)
        {
            error = "it is not valid JSON" + (e.LineNumber is long line ? $" (line {line + 1})" : "");
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "it is not a JSON object"; return false; }
            if (root.TryGetProperty("PlayersData", out var pd) && pd.ValueKind == JsonValueKind.Array && pd.GetArrayLength() > MaxPlayers)
            {
                error = $"it lists more than {MaxPlayers} players";
                return false;
            }
            // Read into a copy, so a value that fails half-way leaves the record as it was.
            var work = target.Clone();
            try { Apply(root, work); }
            catch (InvalidOperationException) { error = "a value in it cannot be read"; return false; }
            target.CopyFrom(work);
        }
        return true;
    }

    static void Apply(JsonElement root, SaveData target)
    {
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "GraphicsSetting": ReadInt(v, ref target.GraphicsSetting); break;
                case "Sensitivity": ReadFloat(v, ref target.Sensitivity); break;
                case "MusicVolume": ReadFloat(v, ref target.MusicVolume); break;
                case "SFXVolume": ReadFloat(v, ref target.SFXVolume); break;
                case "InvertLook": ReadBool(v, ref target.InvertLook); break;
                case "FieldOfView": ReadFloat(v, ref target.FieldOfView); break;
                case "FullScreen": ReadBool(v, ref target.FullScreen); break;
                case "BotSkill": { int skill = (int)target.BotSkill; ReadInt(v, ref skill); target.BotSkill = (BotSkill)skill; break; }
                case "KeyBindings": ReadString(v, ref target.KeyBindings); break;
                case "Level": ReadInt(v, ref target.Level); break;
                case "Coins": ReadInt(v, ref target.Coins); break;
                case "PlayerName": ReadString(v, ref target.PlayerName); break;
                case "Rank": ReadInt(v, ref target.Rank); break;
                case "PrimaryWeaponID": ReadInt(v, ref target.PrimaryWeaponID); break;
                case "SecondaryWeaponID": ReadInt(v, ref target.SecondaryWeaponID); break;
                case "AutoFire": ReadBool(v, ref target.AutoFire); break;
                case "StoreBullets": ReadInt(v, ref target.StoreBullets); break;
                case "StoreMedkits": ReadInt(v, ref target.StoreMedkits); break;
                case "StoreRadarScans": ReadInt(v, ref target.StoreRadarScans); break;
                case "Tutorial": ReadBool(v, ref target.Tutorial); break;
                case "PlayersData": ReadPlayers(v, ref target.PlayersData); break;
                case "LumenAdsCounter": ReadInt(v, ref target.LumenAdsCounter); break;
                case "LumenAdsConditionalCounter": ReadInt(v, ref target.LumenAdsConditionalCounter); break;
                case "hashOfSaveData": ReadString(v, ref target.hashOfSaveData); break;
            }
        }
    }

    static void ReadInt(JsonElement v, ref int field)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) field = i;
    }

    static void ReadFloat(JsonElement v, ref float field)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && float.IsFinite((float)d)) field = (float)d;
    }

    static void ReadBool(JsonElement v, ref bool field)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) field = v.GetBoolean();
    }

    // A missing string reads back as empty, not missing.
    static void ReadString(JsonElement v, ref string? field)
    {
        if (v.ValueKind == JsonValueKind.String) field = v.GetString() ?? "";
        else if (v.ValueKind == JsonValueKind.Null) field = "";
    }

    static void ReadPlayers(JsonElement v, ref List<PlayerData> field)
    {
        if (v.ValueKind != JsonValueKind.Array) return;
        var list = new List<PlayerData>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray())
        {
            bool unlocked = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("isUnlocked", out var u) && u.ValueKind == JsonValueKind.True;
            list.Add(new PlayerData(unlocked));
        }
        field = list;
    }
}
