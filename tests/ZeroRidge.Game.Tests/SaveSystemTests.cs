/*
 * Runs ARC_SaveSystem against real files in a headless host's data folder. A test plays one launch
 * by calling Started, which puts a new record in SaveData.Instance, and then LoadProgress; a
 * second host opened on the same DataPath plays the next launch. Between the two, tests edit, cut,
 * move or delete the save and its .bak copy, then check the record, the files and the newer host's
 * log. Each Started call replaces the shared record, so a variable taken from SaveData.Instance
 * earlier still points at the old one. Other tests pin the digest and the exact text written,
 * because existing saves are verified against both.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

public class SaveSystemTests
{
    // A world with a fresh save record, as the game's initialisation makes it before loading.
    static HeadlessHost Started(string? dataPath = null)
    {
        // With a null dataPath the host picks the folder itself; tests read it back from DataPath
        // and hand it to the next host so that both see the same files.
        var host = new HeadlessHost(dataPath: dataPath, contentRoot: Path.Combine(Path.GetTempPath(), "zr-nocontent"));
        // A new record per launch means that values set before a "restart" can only come back
        // through the file.
        SaveData.Instance = new SaveData();
        return host;
    }

    static string SavePath(HeadlessHost h) => Path.Combine(h.DataPath, "SavedGame.json");
    static string PreviousPath(HeadlessHost h) => Path.Combine(h.DataPath, "SavedGame.json.bak");

    static void Edit(HeadlessHost h, string from, string to)
    {
        // The Contains check comes first because Replace returns the text unchanged when nothing
        // matches. Without it, a change in the written format would leave the save untouched and
        // the test would no longer exercise an edit.
        var text = File.ReadAllText(SavePath(h));
        Assert.Contains(from, text);
        File.WriteAllText(SavePath(h), text.Replace(from, to));
    }

    /// <summary>
    /// This is a prefix, not a whole file: it stops at the opening quote of the digest, whose value
    /// is checked separately. Key order, indentation and number format all count, since tests
    /// compare with StartsWith. A raw string takes its line breaks from the source file, so users
    /// call ReplaceLineEndings("\n") to match the saved text.
    /// </summary>
    const string FreshFile = """
        {
            "GraphicsSetting": 1,
            "Sensitivity": 3,
            "MusicVolume": 1,
            "SFXVolume": 1,
            "Level": 1,
            "Coins": 0,
            "PlayerName": "",
            "Rank": 1,
            "PrimaryWeaponID": 1,
            "SecondaryWeaponID": 0,
            "AutoFire": true,
            "Tutorial": true,
            "PlayersData": [],
            "LumenAdsCounter": 0,
            "LumenAdsConditionalCounter": 0,
            "hashOfSaveData": "
        """;

    /// <summary>
    /// LoadProgress on an empty folder writes the file itself; no SaveProgress call is needed.
    /// </summary>
    [Fact]
    public void The_first_launch_creates_the_file_with_fresh_values_and_a_digest()
    {
        using var host = Started();
        ARC_SaveSystem.LoadProgress();

        var text = File.ReadAllText(SavePath(host));
        Assert.StartsWith(FreshFile.ReplaceLineEndings("\n"), text);
        Assert.Matches(new Regex("\"hashOfSaveData\": \"[0-9a-f]{64}\"\n}$"), text);
        // The digest is recomputed here after it was stored in the record and still comes out the
        // same, so the stored digest must not feed into its own input.
        Assert.Equal(ARC_SaveSystem.HashGenerator(ARC_SaveSystem.SaveObjectJSON()), SaveData.Instance!.hashOfSaveData);
        Assert.Equal(new[] { "ArcFrame: Game save file successfully created at: " + SavePath(host) }, host.Log.Messages.ToArray());
        // There was no earlier file to move aside, so the first save leaves no .bak.
        Assert.False(File.Exists(PreviousPath(host)));
    }

    [Fact]
    public void Progress_round_trips_and_the_previous_save_is_kept_beside_the_file()
    {
        using var host = Started();
        ARC_SaveSystem.LoadProgress();
        var d = SaveData.Instance!;
        (d.Coins, d.Level, d.PlayerName, d.Rank, d.PrimaryWeaponID, d.SecondaryWeaponID) = (1250, 3, "Zoë", 7, 2, 1);
        (d.AutoFire, d.Tutorial, d.LumenAdsConditionalCounter, d.GraphicsSetting, d.Sensitivity, d.SFXVolume) = (false, false, 5, 2, 4.25f, 0.3f);
        // Mixed flags, true, false, true, so that a lost, reordered or constant entry shows up
        // after loading.
        d.PlayersData.AddRange(new[] { new PlayerData(true), new PlayerData(false), new PlayerData(true) });
        ARC_SaveSystem.SaveProgress();
        // The second save turns the first into the .bak unchanged: Coins is 1250 in the .bak and
        // 1300 in the file.
        var firstSave = File.ReadAllText(SavePath(host));
        d.Coins = 1300;
        ARC_SaveSystem.SaveProgress();
        Assert.Equal(firstSave, File.ReadAllText(PreviousPath(host)));

        using var next = Started(host.DataPath);
        ARC_SaveSystem.LoadProgress();
        var r = SaveData.Instance!;
        Assert.Equal((1300, 3, "Zoë", 7, 2, 1), (r.Coins, r.Level, r.PlayerName, r.Rank, r.PrimaryWeaponID, r.SecondaryWeaponID));
        // Exact float equality is intended. 0.3f has no exact binary form, so the written text
        // must carry enough digits to parse back to the same float.
        Assert.Equal((false, false, 5, 2, 4.25f, 0.3f), (r.AutoFire, r.Tutorial, r.LumenAdsConditionalCounter, r.GraphicsSetting, r.Sensitivity, r.SFXVolume));
        Assert.Equal(new[] { true, false, true }, r.PlayersData.Select(p => p.isUnlocked));
        Assert.Equal(new[] { "ArcFrame: Game save file successfully loaded from: " + SavePath(next) }, next.Log.Messages.ToArray());
    }

    /// <summary>
    /// Each row leaves valid JSON, so what is tested is the digest check and not the parser. The
    /// first five rows change a value the digest covers; the last renames the digest's key, so that
    /// none is found.
    /// </summary>
    [Theory]
    [InlineData("\"Coins\": 40", "\"Coins\": 99999")]
    [InlineData("\"Level\": 2", "\"Level\": 4")]
    [InlineData("\"isUnlocked\": false", "\"isUnlocked\": true")]
    [InlineData("\"Tutorial\": true", "\"Tutorial\": false")]
    [InlineData("\"PlayerName\": \"Ace\"", "\"PlayerName\": \"Ace2\"")]
    [InlineData("\"hashOfSaveData\"", "\"hashOfSaveDatum\"")]
    public void A_hand_edited_progress_field_or_a_missing_digest_resets_the_progress(string from, string to)
    {
        using (var host = Started())
        {
            var d = SaveData.Instance!;
            (d.Coins, d.Level, d.PlayerName) = (40, 2, "Ace");
            d.PlayersData.Add(new PlayerData(false));
            ARC_SaveSystem.SaveProgress();
            ARC_SaveSystem.SaveProgress(); // so there is a previous copy too; it must not bring the progress back
            Edit(host, from, to);

            using var next = Started(host.DataPath);
            // The old reference is kept to show that a reset installs a new record instead of
            // clearing the current one. Code that holds on to SaveData.Instance across a load may
            // therefore be looking at a stale object.
            var before = SaveData.Instance;
            ARC_SaveSystem.LoadProgress();
            Assert.NotSame(before, SaveData.Instance);
            // The name is null, not empty, because the reset record never passed through the file.
            Assert.Equal((0, 1, (string?)null), (SaveData.Instance!.Coins, SaveData.Instance.Level, SaveData.Instance.PlayerName));
            // The whole log is compared in order: one warning, then the usual loaded message,
            // which appears even though the progress was reset.
            Assert.Equal(new[] { (LogLevel.Warning, "Save file modification detected, Resetting your progress !"), (LogLevel.Info, "ArcFrame: Game save file successfully loaded from: " + SavePath(next)) },
                next.Log.Lines.ToArray());
            // The fresh values are written out at once and the .bak is removed. That copy still
            // held Coins 40 with a matching digest, so leaving it would let a later fallback
            // restore the progress just reset.
            Assert.StartsWith(FreshFile.ReplaceLineEndings("\n"), File.ReadAllText(SavePath(next)));
            Assert.False(File.Exists(PreviousPath(next)));
        }
    }

    /// <summary>
    /// Settings can be changed by hand because the digest is computed with fixed values in their
    /// place. MusicVolume counts as 1 in the digest whether the file says 1 or 0.35, so the stored
    /// digest still matches.
    /// </summary>
    [Fact]
    public void Hand_edited_settings_are_accepted()
    {
        using var host = Started();
        ARC_SaveSystem.LoadProgress();
        Edit(host, "\"MusicVolume\": 1,", "\"MusicVolume\": 0.35,");
        Edit(host, "\"GraphicsSetting\": 1,", "\"GraphicsSetting\": 0,");

        using var next = Started(host.DataPath);
        ARC_SaveSystem.LoadProgress();
        Assert.Equal((0.35f, 0), (SaveData.Instance!.MusicVolume, SaveData.Instance.GraphicsSetting));
        Assert.Equal(0, next.Log.WarningsAndErrors());
    }

    /// <summary>
    /// A null name is written as an empty string and comes back as one. The digest taken while the
    /// name was null must also verify against the empty name, or each unnamed player would be reset
    /// on the second launch; the check for no warnings covers that.
    /// </summary>
    [Fact]
    public void A_name_never_confirmed_is_missing_in_memory_and_empty_after_the_next_start()
    {
        using var host = Started();
        ARC_SaveSystem.LoadProgress();
        Assert.Null(SaveData.Instance!.PlayerName);
        ARC_SaveSystem.SaveProgress();

        using var next = Started(host.DataPath);
        ARC_SaveSystem.LoadProgress();
        Assert.Equal("", SaveData.Instance!.PlayerName);
        Assert.Equal(0, next.Log.WarningsAndErrors());
    }

    /// <summary>
    /// Each entry maps the good save text to a damaged one. Half the text leaves the object
    /// unclosed, the zeros keep the length but hold no JSON, and the array parses but has the wrong
    /// root.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damages => new()
    {
        { "cut in half", t => t[..(t.Length / 2)] },
        { "empty", _ => "" },
        { "zeros", t => new string('\0', t.Length) },
        { "not an object", _ => "[1, 2, 3]" },
        { "bad UTF-8", t => t.Replace("Zoë", "Zo\uFFFD") },
    };

    /// <summary>
    /// Damage is handled apart from editing: a save that can't be read falls back to the .bak,
    /// while a readable one whose digest fails is reset.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_falls_back_to_the_previous_good_copy(string kind, Func<string, string> damage)
    {
        using var host = Started();
        var d = SaveData.Instance!;
        (d.Coins, d.PlayerName) = (10, "Zoë");
        // The first save holds Coins 10 and becomes the .bak when the second writes 20, so
        // recovery gives 10 and loses just the last save.
        ARC_SaveSystem.SaveProgress();
        d.Coins = 20;
        ARC_SaveSystem.SaveProgress();
        var text = File.ReadAllText(SavePath(host));
        // Bad UTF-8 has to be made in bytes, since encoding a string yields valid UTF-8. The ë is
        // stored as C3 AB; turning C3 into FF gives a byte that UTF-8 does not allow anywhere.
        if (kind == "bad UTF-8") File.WriteAllBytes(SavePath(host), System.Text.Encoding.UTF8.GetBytes(text).Select(b => b == 0xC3 ? (byte)0xFF : b).ToArray());
        else File.WriteAllText(SavePath(host), damage(text));

        using var next = Started(host.DataPath);
        ARC_SaveSystem.LoadProgress();
        Assert.Equal((10, "Zoë"), (SaveData.Instance!.Coins, SaveData.Instance.PlayerName));
        Assert.Contains(next.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("restored the previous good copy", StringComparison.Ordinal));
        Assert.DoesNotContain(next.Log.Messages, m => m.Contains("Resetting", StringComparison.OrdinalIgnoreCase));

        // The file is whole again and loads on its own.
        using var third = Started(host.DataPath);
        ARC_SaveSystem.LoadProgress();
        Assert.Equal(10, SaveData.Instance!.Coins);
        // No warning on this launch shows that the recovery rewrote the main file and did not
        // merely load the copy into memory.
        Assert.Equal(0, third.Log.WarningsAndErrors());
    }

    /// <summary>
    /// The fallback itself can fail in three ways: the copy is absent, does not parse, or parses
    /// but fails its digest.
    /// </summary>
    [Theory]
    [InlineData("no previous copy")]
    [InlineData("damaged previous copy")]
    [InlineData("edited previous copy")]
    public void A_damaged_file_without_a_good_previous_copy_resets_with_a_warning(string previous)
    {
        using var host = Started();
        SaveData.Instance!.Coins = 10;
        ARC_SaveSystem.SaveProgress();
        SaveData.Instance.Coins = 20;
        ARC_SaveSystem.SaveProgress();
        if (previous == "no previous copy") File.Delete(PreviousPath(host));
        if (previous == "damaged previous copy") File.WriteAllText(PreviousPath(host), "{ \"Coins\": ");
        // Changing 10 to 500 keeps the JSON valid, so only the digest check can refuse this copy.
        // A fallback that skipped that check would load 500.
        if (previous == "edited previous copy") File.WriteAllText(PreviousPath(host), File.ReadAllText(PreviousPath(host)).Replace("\"Coins\": 10", "\"Coins\": 500"));
        File.WriteAllText(SavePath(host), "{ \"Coins\": 2");

        using var next = Started(host.DataPath);
        ARC_SaveSystem.LoadProgress();
        Assert.Equal(0, SaveData.Instance!.Coins);
        // Single requires one warning for the whole recovery, even when both files were tried and
        // refused.
        var warning = Assert.Single(next.Log.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.StartsWith("Game save file is damaged (it is not valid JSON", warning);
        Assert.EndsWith("resetting your progress !", warning);
        Assert.StartsWith(FreshFile.ReplaceLineEndings("\n"), File.ReadAllText(SavePath(next)));
    }

    /// <summary>
    /// A missing main file does not by itself mean a first launch: when a .bak exists it must be
    /// loaded, or a crash at this moment would cost the player everything.
    /// </summary>
    [Fact]
    public void A_save_cut_off_between_its_renames_loads_the_previous_copy()
    {
        using var host = Started();
        SaveData.Instance!.Coins = 10;
        ARC_SaveSystem.SaveProgress();
        SaveData.Instance.Coins = 20;
        ARC_SaveSystem.SaveProgress();
        // The moment after the file became the previous copy and before the new one was renamed in.
        File.Move(SavePath(host), PreviousPath(host), overwrite: true);

        using var next = Started(host.DataPath);
        ARC_SaveSystem.LoadProgress();
        // The move overwrote the older copy, so the .bak now holds 20, the newest completed save,
        // and not 10.
        Assert.Equal(20, SaveData.Instance!.Coins);
        Assert.True(File.Exists(SavePath(next)));
        Assert.DoesNotContain(next.Log.Messages, m => m.Contains("created", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_write_keeps_the_last_good_save_and_says_so_once()
    {
        using var host = Started();
        SaveData.Instance!.Coins = 10;
        ARC_SaveSystem.SaveProgress();
        var good = File.ReadAllText(SavePath(host));
        // A folder where the temporary file must go makes the write fail the way a full disk does.
        Directory.CreateDirectory(Path.Combine(host.DataPath, "SavedGame.json.tmp"));
        SaveData.Instance.Coins = 20;
        ARC_SaveSystem.SaveProgress();

        // The new text goes to the temporary name before anything is renamed, so a failure there
        // leaves the existing save as it was.
        Assert.Equal(good, File.ReadAllText(SavePath(host)));
        var error = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.StartsWith("Game save file could not be written (", error);
        // The failed save is logged and not thrown, and the value in memory stays as the player
        // last had it.
        Assert.Equal(20, SaveData.Instance.Coins);
    }

    [Fact]
    public void Deleting_progress_removes_the_file_and_its_previous_copy_only()
    {
        using var host = Started();
        SaveData.Instance!.Coins = 10;
        // Saving twice makes sure both the file and the .bak exist before the delete.
        ARC_SaveSystem.SaveProgress();
        ARC_SaveSystem.SaveProgress();
        ARC_SaveSystem.DeleteProgress();
        Assert.False(File.Exists(SavePath(host)) || File.Exists(PreviousPath(host)));
        // Only the disk is cleared; the record in memory keeps its 10 coins. The second delete,
        // with nothing left to remove, must not throw.
        Assert.Equal(10, SaveData.Instance.Coins);
        ARC_SaveSystem.DeleteProgress();
    }

    [Fact]
    public void The_digest_record_takes_the_progress_fields_and_shares_the_players_list()
    {
        using var host = Started();
        var d = SaveData.Instance!;
        (d.Level, d.Coins, d.PlayerName, d.Rank, d.PrimaryWeaponID, d.SecondaryWeaponID) = (2, 3, "n", 4, 5, 6);
        (d.LumenAdsCounter, d.LumenAdsConditionalCounter, d.AutoFire, d.Tutorial) = (7, 8, false, false);
        (d.GraphicsSetting, d.Sensitivity, d.MusicVolume, d.SFXVolume, d.hashOfSaveData) = (0, 9f, 0.1f, 0.2f, "abc");
        // CreateSaveObject takes no argument and reads SaveData.Instance. Every field was given a
        // non-default value above, so a field that is not copied differs from what was set.
        var r = SaveObjectCreator.CreateSaveObject();
        Assert.Equal((2, 3, "n", 4, 5, 6, 7, 8, false, false), (r.Level, r.Coins, r.PlayerName, r.Rank, r.PrimaryWeaponID, r.SecondaryWeaponID, r.LumenAdsCounter, r.LumenAdsConditionalCounter, r.AutoFire, r.Tutorial));
        // The settings hold their fresh values 1, 3, 1 and 1 instead of the 0, 9, 0.1 and 0.2 set
        // above, and the digest is left out. This is what lets edited settings verify.
        Assert.Equal((1, 3f, 1f, 1f, (string?)null), (r.GraphicsSetting, r.Sensitivity, r.MusicVolume, r.SFXVolume, r.hashOfSaveData));
        // The list is shared, not copied, so changing it through the digest record would change
        // the live progress.
        Assert.Same(d.PlayersData, r.PlayersData);
    }

    [Theory]
    [InlineData("", "4f09433be0709594c44cf25d43219ed3260b3a771b7a31c10816b5e5221736d3")]
    [InlineData("Zoë", "10e528a9a5d1a2f23e14740e5cbe56dffaeb66c051aee539f2fb3289d4f0edc2")]
    [InlineData("Zoë \"Ace\" 🎯", "7156606b37cfed44c45dcf0bbae15a522566b9783c9d99ef0346b1c88941cba8")]
    [InlineData("O'Brien & <Ünal>", "dfe867588a37847196999b90b66673054eccf4008a227a451657e559c92733d7")]
    [InlineData("Tab\tNew\nLine\\Back\u0001", "429f7fd105932fe9f6ac3fd109f9c4820409dcbec8d37032b181a907149437bc")]
    [InlineData("ıİ Straße ﬁ ١٢٣", "fa040e64dbe459e945911383b967228e51a073c4b99b9d0d1cffb29b306bbb0a")]
    [InlineData("日本語プレイヤー", "246f87e0bbf1a38b7532e73da67132458b8f4a26f12c2ba3f9c334ce503fb7ac")]
    [InlineData("half {lone surrogate} pair", "4aff23d63353823ce9dc8605bb8018117b75b5671a6728d748e84b90d2635d59")]
    public void Golden_digests_of_tricky_names_are_the_same_under_every_culture(string name, string digest)
    {
        // Pinned: a change to the writer that alters these would make every existing save file fail to verify.
        // (A lone surrogate does not survive the test runner's argument passing, so it is put in here.)
        name = name.Replace("{lone surrogate}", "\uD83D", StringComparison.Ordinal);
        // The culture belongs to the thread, so it is put back in the finally block even when an
        // assertion fails; otherwise it could leak into later tests.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // These cultures differ in the casing of i, the minus sign and the decimal mark. Coins
            // is negative so that a number formatted with the current culture could alter the
            // digest.
            foreach (var culture in new[] { "tr-TR", "ar-SA", "de-DE", "" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                // A new host and record for each culture keeps PlayersData at two entries; with a
                // shared record the list would grow on each pass and change the digest.
                using var host = Started();
                var d = SaveData.Instance!;
                (d.PlayerName, d.Coins, d.Sensitivity) = (name, -1500, 2.75f);
                d.PlayersData.AddRange(new[] { new PlayerData(true), new PlayerData(false) });
                Assert.Equal(digest, ARC_SaveSystem.HashGenerator(ARC_SaveSystem.SaveObjectJSON()));
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Names_are_written_with_only_quotes_backslashes_and_control_characters_escaped()
    {
        using var host = Started();
        SaveData.Instance!.PlayerName = "Zoë \"Ace\" 🎯\t\\ <&> \u0001 half \uD83D";
        ARC_SaveSystem.SaveProgress();
        var bytes = File.ReadAllBytes(SavePath(host));
        Assert.Contains("\"PlayerName\": \"Zoë \\\"Ace\\\" 🎯\\t\\\\ <&> \\u0001 half \uFFFD\",\n", System.Text.Encoding.UTF8.GetString(bytes));
        // The raw bytes are checked for a byte order mark because File.ReadAllText strips one,
        // which would hide it from the other tests.
        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));

        using var next = Started(host.DataPath);
        ARC_SaveSystem.LoadProgress();
        Assert.Equal("Zoë \"Ace\" 🎯\t\\ <&> \u0001 half \uFFFD", SaveData.Instance!.PlayerName);
        // The digest was taken with the lone surrogate in memory but is verified with U+FFFD read
        // from the file. Both must hash alike, or such a name would reset the player's progress.
        Assert.Equal(0, next.Log.WarningsAndErrors());
    }

    [Fact]
    public void Hashes_are_64_lower_case_hexadecimal_digits_of_the_utf8_bytes()
    {
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", ARC_SaveSystem.HashGenerator(""));
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", ARC_SaveSystem.HashGenerator("abc"));
        // In UTF-8 ë is the two bytes C3 AB, so hashing its UTF-16 or Latin-1 form would give
        // another digest.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("ë"u8)), ARC_SaveSystem.HashGenerator("ë"));
    }
}
