/*
 * Checks the settings object that holds ad, analytics and signing values, and above all how a
 * server reply changes it. Reply, Banner and Id write the reply text, OnPlatform picks the build
 * platform, and the tests then apply the reply and read the result through the static getters or
 * the fields. Settings are read from the host in use, so the host is created first: a shipped host
 * has authored values, a bare one has only defaults. Replies that cannot be read must change
 * nothing, while single bad values are skipped one by one.
 */
using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Ads.Mediation;
using ZeroRidge.Platform.Analytics;

namespace ZeroRidge.Game.Tests;

public class SYSettingsTests
{
    /// <summary>
    /// A reply is two lines of JSON, banner rows first and id rows second, each wrapped in an
    /// object with a "Data" array. An empty string for either gives an empty array, which is a
    /// readable reply without rows.
    /// </summary>
    static string Reply(string banners, string ids) => "{\"Data\":[" + banners + "]}\n{\"Data\":[" + ids + "]}";
    /// <summary>
    /// The timer is written with the invariant culture: 12.5 must keep its point, since a decimal
    /// comma would break the JSON on some machines.
    /// </summary>
    static string Banner(string platform, int size, int position, float timer)
        => $"{{\"Platform\":\"{platform}\",\"BannerSize\":{size},\"BannerPosition\":{position},\"AdTimer\":{timer.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}";
    /// <summary>
    /// The key goes in without escaping, so a test can pass a JSON escape and have the parser turn
    /// it into the real character.
    /// </summary>
    static string Id(string platform, string network, string key) => $"{{\"Platform\":\"{platform}\",\"Network\":\"{network}\",\"AdKey\":\"{key}\"}}";

    /// <summary>
    /// SetPlatform is static and works on the shared instance, so the object returned here is the
    /// one the getters read. Call it once the host exists.
    /// </summary>
    static SYSettings OnPlatform(Platforms platform)
    {
        var s = SYSettings.Instance;
        SYSettings.SetPlatform(platform);
        return s;
    }

    [Fact]
    public void The_shipped_asset_is_read_and_a_missing_one_gives_the_defaults_with_one_log_line()
    {
        // Each host is disposed before the next is created, and the instance is read anew under
        // each, so values of the shipped asset must not show up in the bare one.
        using (var host = TestHosts.Shipped())
        {
            var s = SYSettings.Instance;
            Assert.Equal(0, host.Log.WarningsAndErrors());
            Assert.Equal("zr-authored-google-mediation-key", SYSettings.GetMediationKey());
            Assert.Equal("zr-authored-google-mrec", SYSettings.GetAdmobAdUnits()!.MrecId);
            Assert.True(SYSettings.ValidateSignature(null, out _));
            Assert.True(SYSettings.ValidateBrand(Brands.Elmstone, out _));
            Assert.Equal(2, s.SKAdNetworkIDs.Count);
        }
        using (var host = TestHosts.Bare())
        {
            var s = SYSettings.Instance;
            // The single line is the notice about the missing asset, and it names the path that
            // was looked for.
            Assert.Contains(SYSettings.ResourcePath, Assert.Single(host.Log.Lines).Message);
            Assert.Equal((false, (string?)null, (string?)null, Brands.Amberline, Platforms.Google), (s.EnablePlugin, s.UserSignature, s.BundleIdentifier, s.Brand, s.Platform));
            Assert.Equal((1.0f, true, 20.0f), (SYSettings.GetAdDelay(), SYSettings.IsAdTimerEnabled(), SYSettings.GetAdTimer()));
            Assert.Equal((4, 2, 4), (s.BannerSize, SYSettings.GetBannerPosition(), SYSettings.GetMRECBannerPosition()));
            // The values stand in the order of the getters below: icon, banner, interstitial,
            // interstitial video, video, native and native video. Video and native video are the
            // two that are on by default.
            Assert.Equal(
                (false, false, false, false, true, false, true),
                (SYSettings.EnableIconAd(), SYSettings.EnableBannerAd(), SYSettings.EnableInterstitialAd(), SYSettings.EnableIntersitialVideoAd(),
                 SYSettings.EnableVideoAd(), SYSettings.EnableNativeAd(), SYSettings.EnableNativeVideoAd()));
            Assert.Equal((false, false, false, false), (SYSettings.IsChildDirected(), SYSettings.GetLogs(), SYSettings.GetValidation(), SYSettings.GetTestMode()));
            Assert.NotNull(s.banner_Google);
            Assert.Empty(s.SKAdNetworkIDs);
            // A key that was never set reads as an empty string, while missing ad units read as
            // null, so callers have to handle both forms.
            Assert.Equal("", SYSettings.GetMediationKey());
            Assert.Equal("", SYSettings.GetAdmobAppID());
            Assert.Null(SYSettings.GetAdmobAdUnits());
        }
    }

    [Theory]
    // Rows for other platforms only: the timer is switched on, its length stays.
    [InlineData(Platforms.Google, "Apple:30,Amazon:40", true, 20f)]
    // Rows whose platform names none of the three change nothing.
    [InlineData(Platforms.Google, "Windows:30,google:35", false, 20f)]
    [InlineData(Platforms.Google, "Amazon:40,Google:45", true, 45f)]
    [InlineData(Platforms.Apple, "Google:45,Apple:25", true, 25f)]
    [InlineData(Platforms.Amazon, "Amazon:12.5", true, 12.5f)]
    // A UDP build has no banner row of its own.
    [InlineData(Platforms.UDP, "Google:45,Amazon:40", true, 20f)]
    public void Banner_rows_switch_the_ad_timer_on_and_set_its_length_for_the_build_platform_only(Platforms platform, string rows, bool timerOn, float timer)
    {
        using var host = TestHosts.Bare();
        var s = OnPlatform(platform);
        // The timer is on by default, so it is switched off first; otherwise the test could not
        // see a row switch it on.
        s.EnableTimer = false;
        // Turns "Apple:30,Amazon:40" into two rows of size 3 and position 1 with timers 30 and 40.
        // On a Google build neither length applies, so the timer goes on and stays at the default
        // 20.
        var banners = string.Join(",", rows.Split(',').Select(r => r.Split(':')).Select(p => Banner(p[0], 3, 1, float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))));
        // The reply counts as applied even when no row names a known platform; an unknown platform
        // is not an error.
        Assert.True(SYSettings.SetMediationDataFromServer(Reply(banners, "")));
        Assert.Equal((timerOn, timer), (SYSettings.IsAdTimerEnabled(), SYSettings.GetAdTimer()));
    }

    [Fact]
    public void A_banner_row_for_the_build_platform_sets_size_and_position_and_a_missing_one_zeroes_them()
    {
        using var host = TestHosts.Shipped();
        var s = OnPlatform(Platforms.Apple);
        // Rows for other platforms are stored as well: the build is Apple, yet Google's row fills
        // banner_Google while the active size, position and timer come from Apple's.
        SYSettings.SetMediationDataFromServer(Reply(Banner("Apple", 1, 1, 45) + "," + Banner("Google", 2, 2, 30), ""));
        Assert.Equal((BannerSizeKind.Large, 1, 45f), (SYSettings.GetBannerSize().Kind, SYSettings.GetBannerPosition(), SYSettings.GetAdTimer()));
        Assert.Equal((2, 2), (s.banner_Google.BannerSize, s.banner_Google.BannerPosition));

        // This reply has no Apple row, so size and position drop to 0 and do not keep the 1 and 1
        // from before. Size 0 then reads as the smart banner.
        SYSettings.SetMediationDataFromServer(Reply(Banner("Google", 2, 2, 30), ""));
        Assert.Equal((0, 0), (s.BannerSize, s.BannerPosition));
        Assert.Equal(BannerSizeKind.Smart, SYSettings.GetBannerSize().Kind);
    }

    [Fact]
    public void On_UDP_the_UDP_rows_fill_Amazons_ids_but_the_Google_key_is_used_no_AdMob_ids_and_the_banner_stays()
    {
        using var host = TestHosts.Shipped();
        var s = OnPlatform(Platforms.UDP);
        // Amazon's banner row is there to show that a UDP build does not borrow it, although the
        // UDP id rows do land in Amazon's ids.
        SYSettings.SetMediationDataFromServer(Reply(Banner("Google", 1, 1, 30) + "," + Banner("Amazon", 2, 1, 30),
            Id("UDP", "ISKey", " udp-key ") + "," + Id("UDP", "AdmobAppId", "udp-app") + "," + Id("Google", "ISKey", "google-key")));

        // Trimmed here because only the mediation key in the next line is required to be stored
        // without its spaces.
        Assert.Equal("udp-key", s.Amazon_IDs!.ISKey.Trim());
        Assert.Equal("udp-key", s.MEDKEY_Amazon);
        Assert.Equal("google-key", SYSettings.GetMediationKey());
        // The UDP app id was received and stored under Amazon, but the getters give a UDP build no
        // AdMob ids at all.
        Assert.Equal("", SYSettings.GetAdmobAppID());
        Assert.Null(SYSettings.GetAdmobAdUnits());
        Assert.Equal("udp-app", s.AdmobIDs_Amazon!.AppID);
        Assert.Equal((4, 2, 20f), (s.BannerSize, s.BannerPosition, s.TimerValue)); // as authored
    }

    [Fact]
    public void An_empty_ad_unit_keeps_the_authored_one_while_an_empty_mediation_key_empties_the_key()
    {
        using var host = TestHosts.Shipped();
        var s = OnPlatform(Platforms.Google);
        // Four rows, four outcomes: the empty key is taken as empty, the app id is trimmed, the
        // empty MREC unit is ignored, and the banner unit is taken with its spaces. The
        // interstitial unit is not sent and stays.
        SYSettings.SetMediationDataFromServer(Reply("",
            Id("Google", "ISKey", "") + "," + Id("Google", "AdmobAppId", " server-app ") + "," + Id("Google", "AdmobMrecid", "") + "," +
            Id("Google", "AdmobBannerid", " server-banner ")));

        Assert.Equal("", SYSettings.GetMediationKey());
        Assert.Equal("server-app", SYSettings.GetAdmobAppID());
        var units = SYSettings.GetAdmobAdUnits()!;
        Assert.Equal("zr-authored-google-mrec", units.MrecId);
        Assert.Equal(" server-banner ", units.BannerId); // ad units are taken untrimmed
        Assert.Equal("zr-authored-google-interstitial", units.InterstitialId);
        // Apple sent no app id, so its AdMob ids stay as authored; its key was not sent and is emptied.
        Assert.Equal("zr-authored-apple-app", s.AdmobIDs_Apple!.AppID);
        Assert.Equal("", s.MEDKEY_Apple);
    }

    [Fact]
    public void Id_rows_go_to_their_platform_by_exact_field_name_and_the_last_row_wins()
    {
        using var host = TestHosts.Shipped();
        var s = OnPlatform(Platforms.Google);
        // The rows mix good and useless ones. "second" replaces "first"; "iskey" differs in case
        // and "Nonsense" is no field, so neither counts; the "Windows" row has no platform to go
        // to.
        SYSettings.SetMediationDataFromServer(Reply("", string.Join(",",
            Id("Google", "ISKey", "first"), Id("Google", "ISKey", "second"), Id("Google", "iskey", "lower"), Id("Google", "Nonsense", "x"),
            Id("Apple", "GAGameKey", " ag "), Id("Apple", "GASecretKey", " as "), Id("Windows", "ISKey", "w"), Id("Amazon", "FBAppId", "fb"),
            Id("Apple", "FPGameId", " apple-ingame "), Id("Amazon", "FPGameId", " amazon-ingame "))));

        Assert.Equal("second", s.MEDKEY_Google);
        // A field that was not sent is an empty string and not null once a reply has been applied.
        Assert.Equal("", s.Google_IDs!.FBAppId);
        Assert.Equal("fb", s.Amazon_IDs!.FBAppId);
        // The analytics keys are trimmed: " ag " becomes "ag".
        Assert.Equal(("ag", "as"), (s.GameAnalyticsIDs_Apple!.GameKey, s.GameAnalyticsIDs_Apple.SecretKey));
        Assert.Equal(("", ""), (s.GameAnalyticsIDs_Google!.GameKey, s.GameAnalyticsIDs_Google.SecretKey));
        // The in-game key is the first received in the order Google, Amazon, Apple, whatever the platform.
        Assert.Equal("amazon-ingame", SYSettings.GetGadsmeAPIKey());

        SYSettings.SetMediationDataFromServer(Reply("", Id("Google", "ISKey", "k")));
        Assert.Equal("amazon-ingame", SYSettings.GetGadsmeAPIKey()); // none received: the key stays
    }

    [Fact]
    public void The_analytics_sdk_gets_Android_with_Googles_keys_then_iOS_with_Apples()
    {
        using var host = TestHosts.Shipped();
        var settings = AnalyticsSdk.Instance.Settings;
        // A platform added beforehand shows that applying a reply replaces the list and does not
        // append to it.
        settings.AddPlatform(AnalyticsPlatform.Desktop);
        // The build platform is Amazon, yet the list below is still Android and iOS: it does not
        // follow the build.
        OnPlatform(Platforms.Amazon);
        SYSettings.SetMediationDataFromServer(Reply("", string.Join(",",
            Id("Google", "GAGameKey", "GoogleGameKey0123456"), Id("Google", "GASecretKey", "GoogleSecretKey01234"),
            Id("Apple", "GAGameKey", "AppleGameKey01234567"), Id("Amazon", "GAGameKey", "AmazonGameKey0123456"), Id("Amazon", "GASecretKey", "AmazonSecretKey01234"))));

        Assert.Equal(new[] { AnalyticsPlatform.Android, AnalyticsPlatform.iOS }, settings.Platforms);
        Assert.True(settings.UseAppVersionAsBuild);
        // Index 0 is Android and index 1 is iOS, in the order of the list above. Apple sent a game
        // key without a secret, so only its game key is set.
        Assert.Equal((true, true), (settings.HasGameKey(0), settings.HasSecretKey(0)));
        Assert.Equal((true, false), (settings.HasGameKey(1), settings.HasSecretKey(1)));
    }

    /// <summary>
    /// Amazon builds read Google's values, and UDP takes Google's mediation key but no AdMob ids.
    /// The cast 8 is no member of the enum and has to give empty values without throwing.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, "mk-g", "app-g", "banner-g")]
    [InlineData(Platforms.Apple, "mk-a", "app-a", "banner-a")]
    [InlineData(Platforms.Amazon, "mk-g", "app-g", "banner-g")]
    [InlineData(Platforms.UDP, "mk-g", "", null)]
    [InlineData((Platforms)8, "", "", null)]
    public void Platform_reads_pick_the_keys_of_the_build_platform(Platforms platform, string key, string app, string? banner)
    {
        using var host = TestHosts.Bare();
        var s = OnPlatform(platform);
        (s.MEDKEY_Google, s.MEDKEY_Apple, s.MEDKEY_Amazon) = ("mk-g", "mk-a", "mk-z");
        // The values are set directly, without a reply, and each platform has its own letter. The
        // ones ending in z belong to Amazon and must not come back for any row of the table.
        s.AdmobIDs_Google = new SYSettings.AdMobIDs("app-g") { AdUnits = { BannerId = "banner-g" } };
        s.AdmobIDs_Apple = new SYSettings.AdMobIDs("app-a") { AdUnits = { BannerId = "banner-a" } };
        s.AdmobIDs_Amazon = new SYSettings.AdMobIDs("app-z") { AdUnits = { BannerId = "banner-z" } };
        Assert.Equal(key, SYSettings.GetMediationKey());
        Assert.Equal(app, SYSettings.GetAdmobAppID());
        Assert.Equal(banner, SYSettings.GetAdmobAdUnits()?.BannerId);
        // The getters that name a platform ignore the build platform, so they give the same answer
        // for every row.
        Assert.Equal(("mk-g", "mk-a"), (SYSettings.GetMediationKey_Google(), SYSettings.GetMediationKey_Apple()));
    }

    /// <summary>
    /// The replies run from plain error words to broken or wrongly wrapped JSON. Each expected text
    /// is only the start of the line, because details of the parse error may follow it.
    /// </summary>
    [Theory]
    [InlineData("Invalid Signature", "Tollgate: Invalid Signature")]
    [InlineData("Sorry, Failed to read", "Tollgate: Sorry, Failed to read")]
    [InlineData("No Data", "Tollgate: Mediation data is not available on the server for this project!")]
    [InlineData("{\"Data\":[]}", "Tollgate: Mediation data from the server cannot be read: it has fewer than two lines.")]
    [InlineData("{\"Data\":[]}\n{\"Data\":[{\"Platform\":\"Google\",", "Tollgate: Mediation data from the server cannot be read: id line: the list is not valid JSON")]
    [InlineData("[]\n{\"Data\":[]}", "Tollgate: Mediation data from the server cannot be read: banner line: the list is not wrapped in an object.")]
    [InlineData("{\"Data\":[{\"Platform\":\"Google\",\"BannerSize\":\"big\"}]}\n{\"Data\":[]}", "Tollgate: Mediation data from the server cannot be read: banner line: the list is not valid JSON")]
    [InlineData("{\"Rows\":[]}\n{\"Data\":[]}", "Tollgate: Mediation data from the server cannot be read: banner line: the wrapper has no \"Data\" array.")]
    [InlineData("", "Tollgate: Mediation data from the server is empty.")]
    public void A_reply_that_is_an_error_or_cannot_be_read_is_logged_once_and_changes_nothing(string reply, string logged)
    {
        using var host = TestHosts.Shipped();
        var s = OnPlatform(Platforms.Google);
        // The timer is off and the authored key is in place, so a reply applied only in part would
        // show in the checks at the end. For the same reason a good first line is paired with a
        // broken second one.
        s.EnableTimer = false;
        Assert.False(SYSettings.SetMediationDataFromServer(reply));
        var line = Assert.Single(host.Log.Messages);
        Assert.StartsWith(logged, line);
        Assert.Equal(("zr-authored-google-mediation-key", false, 20f), (s.MEDKEY_Google, s.EnableTimer, s.TimerValue));
        // The shipped asset has no Google_IDs; they appear when a reply is applied, so null proves
        // that nothing was.
        Assert.Null(s.Google_IDs);
    }

    /// <summary>
    /// Each entry pairs a reply with the start of the reason logged for it. A missing field or one
    /// of the wrong type rejects the whole reply, unlike a number out of range, which only loses
    /// that one value. The last entry has a number where the key's text belongs.
    /// </summary>
    public static TheoryData<string, string> WrongShapes => new()
    {
        // The two lines swapped: id rows read as banner rows would zero the timer and wipe every key.
        { Reply(Id("Google", "ISKey", "k"), Banner("Google", 4, 2, 20)), "banner line: a row has no number \"BannerSize\"" },
        { Reply("{\"Platform\":\"Google\",\"BannerSize\":4,\"BannerPosition\":2}", Id("Google", "ISKey", "k")), "banner line: a row has no number \"AdTimer\"" },
        { Reply(Banner("Google", 4, 2, 20), "{\"Platform\":\"Google\",\"AdKey\":\"k\"}"), "id line: a row has no text \"Network\"" },
        { Reply(Banner("Google", 4, 2, 20), "{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":5}"), "id line: " },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void A_reply_of_the_wrong_shape_changes_nothing(string reply, string logged)
    {
        using var host = TestHosts.Shipped();
        var s = OnPlatform(Platforms.Google);
        s.EnableTimer = false;
        Assert.False(SYSettings.SetMediationDataFromServer(reply));
        // The common prefix is added here, so the table holds only what differs.
        Assert.StartsWith("Tollgate: Mediation data from the server cannot be read: " + logged, Assert.Single(host.Log.Messages));
        Assert.Equal(("zr-authored-google-mediation-key", false, 20f), (s.MEDKEY_Google, s.EnableTimer, s.TimerValue));
        Assert.Null(s.Google_IDs);
    }

    // One impossible value per row beside good ones: the good ones apply, the bad one keeps what was in force.
    [Theory]
    [InlineData("{\"Platform\":\"Google\",\"BannerSize\":3,\"BannerPosition\":1,\"AdTimer\":1e39}", "Google ad timer", 20f, 3, 1)]
    [InlineData("{\"Platform\":\"Google\",\"BannerSize\":3,\"BannerPosition\":1,\"AdTimer\":-5}", "Google ad timer", 20f, 3, 1)]
    [InlineData("{\"Platform\":\"Google\",\"BannerSize\":3,\"BannerPosition\":1,\"AdTimer\":0}", "Google ad timer", 20f, 3, 1)]
    [InlineData("{\"Platform\":\"Google\",\"BannerSize\":99,\"BannerPosition\":1,\"AdTimer\":30}", "Google banner size", 30f, 4, 1)]
    [InlineData("{\"Platform\":\"Google\",\"BannerSize\":0,\"BannerPosition\":-2147483648,\"AdTimer\":30}", "Google banner size, Google banner position", 30f, 4, 2)]
    public void A_banner_value_out_of_range_keeps_the_authored_one_with_one_line(string row, string kept, float timer, int size, int position)
    {
        using var host = TestHosts.Shipped();
        var s = OnPlatform(Platforms.Google);
        // The result is true although a value was refused: the rest of the reply, including the
        // fresh key, is applied.
        Assert.True(SYSettings.SetMediationDataFromServer(Reply(row, Id("Google", "ISKey", "fresh-key"))));
        // The number 1e39 is valid JSON but beyond the largest float, about 3.4e38, so the timer
        // stays 20 while size 3 and position 1 apply. With size 99 it is the other way round: the
        // size stays 4, and timer 30 and position 1 apply.
        Assert.Equal((timer, size, position, "fresh-key"), (s.TimerValue, s.BannerSize, s.BannerPosition, s.MEDKEY_Google));
        // One line covers the whole reply: two refused values are listed together, separated by a
        // comma.
        Assert.Equal("Tollgate: Mediation data from the server has values out of range; kept the authored ones for: " + kept + ".", Assert.Single(host.Log.Messages));
    }

    /// <summary>
    /// The backslashes are doubled in C#, so the reply holds JSON escapes and the control
    /// characters exist only after parsing.
    /// </summary>
    [Theory]
    [InlineData("ISKey", "bad\\u001b[31mkey")]
    [InlineData("ISKey", "line\\nbreak")]
    [InlineData("AdmobMrecid", "mrec\\u0000")]
    public void An_id_with_control_characters_keeps_the_value_in_force(string network, string key)
    {
        using var host = TestHosts.Shipped();
        var s = OnPlatform(Platforms.Google);
        // A reply without an ISKey row empties the mediation key, so the MREC case adds a good
        // one. In the ISKey cases the bad row itself must keep the authored key.
        Assert.True(SYSettings.SetMediationDataFromServer(Reply(Banner("Google", 4, 2, 20),
            Id("Google", network, key) + "," + Id("Google", "AdmobAppId", "fresh-app") + (network == "ISKey" ? "" : "," + Id("Google", "ISKey", "fresh-key")))));
        Assert.Equal(network == "ISKey" ? "zr-authored-google-mediation-key" : "fresh-key", s.MEDKEY_Google);
        // Holds in every case: the MREC row is either absent or refused, and both keep the
        // authored unit.
        Assert.Equal("zr-authored-google-mrec", s.AdmobIDs_Google!.AdUnits.MrecId);
        Assert.Equal("fresh-app", s.AdmobIDs_Google.AppID);
        Assert.Single(host.Log.Messages, m => m.Contains("kept the authored ones for: Google " + network, StringComparison.Ordinal));
    }

    [Fact]
    public void Error_words_are_matched_in_their_case_so_a_key_that_says_failed_is_still_applied()
    {
        using var host = TestHosts.Shipped();
        OnPlatform(Platforms.Google);
        // The key contains "failed" and "invalid" in lower case, while the error replies write
        // "Failed" and "Invalid". The line break at the end must not count as a third line of
        // data.
        Assert.True(SYSettings.SetMediationDataFromServer(Reply(Banner("Google", 4, 2, 20), Id("Google", "ISKey", "failed-invalid-key")) + "\r\n"));
        Assert.Equal("failed-invalid-key", SYSettings.GetMediationKey());
    }

    /// <summary>
    /// Valid lengths run from 35 to 55 inclusive, and the rows test both sides of each limit. A
    /// missing signature has its own message; an empty one is treated as invalid.
    /// </summary>
    [Theory]
    [InlineData(null, false, "Please provide your user signature !")]
    [InlineData(0, false, "Please provide a valid user signature !")]
    [InlineData(34, false, "Please provide a valid user signature !")]
    [InlineData(35, true, "")]
    [InlineData(55, true, "")]
    [InlineData(56, false, "Please provide a valid user signature !")]
    public void The_own_signature_is_checked_and_the_argument_is_not_used(int? length, bool valid, string message)
    {
        using var host = TestHosts.Bare();
        SYSettings.Instance.UserSignature = length is int n ? new string('q', n) : null;
        // The argument has 40 characters and would be valid, so a false result for length 34 can
        // only come from the stored signature.
        Assert.Equal(valid, SYSettings.ValidateSignature(new string('q', 40), out var said));
        Assert.Equal(message, said);
        // This identifier contains the default brand, so CanGetIDs depends on the signature alone
        // here.
        SYSettings.Instance.BundleIdentifier = "com.amberline.x";
        SYSettings.Instance.error = "stale";
        Assert.Equal(valid, SYSettings.CanGetIDs());
        // Only the brand check writes the error field; a bad signature leaves it alone.
        Assert.Equal(valid ? "" : "stale", SYSettings.Instance.error);
    }

    /// <summary>
    /// Two rows pass with an identifier that does not contain the brand's own name, so some brands
    /// accept a second name as well. The name with a capital letter is refused. An empty or null
    /// identifier fails without a message, and a brand outside the enum fails with one.
    /// </summary>
    [Theory]
    [InlineData(Brands.Amberline, "com.amberline.zeroridge", true, "")]
    [InlineData(Brands.Amberline, "com.velvetorbit.zeroridge", true, "")]
    [InlineData(Brands.Coppervale, "com.northpeakplay.zeroridge", true, "")]
    [InlineData(Brands.Driftmoor, "com.velvetorbit.zeroridge", false, "Please choose correct Brand for this project !")]
    [InlineData(Brands.Glimmerstack, "com.Glimmerstack.game", false, "Please choose correct Brand for this project !")]
    [InlineData(Brands.Harrowgate, "", false, "")]
    [InlineData(Brands.Harrowgate, null, false, "")]
    [InlineData((Brands)9, "com.9.game", false, "Please choose correct Brand for this project !")]
    public void The_own_brand_must_appear_in_the_bundle_identifier(Brands brand, string? bundle, bool valid, string message)
    {
        using var host = TestHosts.Bare();
        var s = SYSettings.Instance;
        (s.Brand, s.BundleIdentifier, s.UserSignature) = (brand, bundle, new string('q', 40));
        // The argument is the same in every row while the results differ, so the stored brand is
        // what gets checked.
        Assert.Equal(valid, SYSettings.ValidateBrand(Brands.Amberline, out var said));
        Assert.Equal(message, said);
        s.error = "stale";
        // The signature has 40 characters and is valid, so the brand check is reached. It
        // overwrites the stale error every time, with an empty text when there is nothing to say.
        Assert.Equal(valid, SYSettings.CanGetIDs());
        Assert.Equal(message, s.error);
    }

    [Theory]
    [InlineData("testing", true)]
    [InlineData("production", false)]
    [InlineData("Testing", null)]
    public void Build_time_parameters_stamp_identity_and_switch_logs_validation_and_test_mode_by_stage(string stage, bool? switches)
    {
        using var host = TestHosts.Shipped();
        var s = SYSettings.Instance;
        (s.Logs, s.Validation, s.TestMode) = (true, false, true);
        // The three switches start as true, false, true, a mix that neither stage produces, so a
        // stage that leaves them alone can be told apart. "Testing" with a capital is such a
        // stage.
        SYSettings.SetBuildTimeParameters(new string('s', 40), Brands.Fernhollow, Platforms.Amazon, stage);
        // Signature, brand and platform are stamped whatever the stage, even when it is not
        // recognised.
        Assert.Equal((40, Brands.Fernhollow, Platforms.Amazon), (s.UserSignature!.Length, s.Brand, s.Platform));
        var expected = switches is bool b ? (b, b, b) : (true, false, true);
        Assert.Equal(expected, (s.Logs, s.Validation, s.TestMode));
    }

    [Fact]
    public void Mediation_keys_are_overridden_by_platform_member_name_only()
    {
        using var host = TestHosts.Bare();
        var s = SYSettings.Instance;
        Assert.False(SYSettings.CanSyncMediationKey());
        // "UDP" has no key of its own here, "apple" fails on its lower-case letter, and the null
        // entry is passed over without an exception.
        SYSettings.OverrideMediationKeys(new[] { new MediationData("g", "Google"), new MediationData("z", "Amazon"), new MediationData("x", "UDP"), new MediationData("a", "apple"), null });
        Assert.Equal(("g", "z", (string?)null), (s.MEDKEY_Google, s.MEDKEY_Amazon, s.MEDKEY_Apple));
        // Two of the three keys are enough, since Apple's is still null.
        Assert.True(SYSettings.CanSyncMediationKey());
    }

    /// <summary>
    /// Sizes 1 to 4 are the defined ones. 0, which a reply without a row for the platform leaves
    /// behind, and 17 fall back to smart.
    /// </summary>
    [Theory]
    [InlineData(1, BannerSizeKind.Large)]
    [InlineData(2, BannerSizeKind.Rectangle)]
    [InlineData(3, BannerSizeKind.Standard)]
    [InlineData(4, BannerSizeKind.Smart)]
    [InlineData(0, BannerSizeKind.Smart)]
    [InlineData(17, BannerSizeKind.Smart)]
    public void Banner_sizes_map_to_the_mediation_sdks_and_outside_the_four_are_adaptive_smart(int size, BannerSizeKind expected)
    {
        using var host = TestHosts.Bare();
        SYSettings.Instance.BannerSize = size;
        var chosen = SYSettings.GetBannerSize();
        Assert.Equal(expected, chosen.Kind);
        // The fallback is adaptive just like size 4, and the three fixed sizes are not.
        Assert.Equal(expected == BannerSizeKind.Smart, chosen.Adaptive);
    }

    [Fact]
    public void Highlight_colours_are_green_for_what_exists_and_white_otherwise()
    {
        using var host = TestHosts.Bare();
        var green = SYSettings.GetHighlightColorForDirectory(host.DataPath);
        Assert.Equal((73, 204, 41, 255), (green.R8, green.G8, green.B8, green.A8));
        Assert.Equal(Color.White, SYSettings.GetHighlightColorForDirectory(Path.Combine(host.DataPath, "nothing")));
        // The path exists but is a directory, so the file check answers white: each check accepts
        // only its own kind.
        Assert.Equal(Color.White, SYSettings.GetHighlightColorForFile(host.DataPath));
        var file = Path.Combine(host.DataPath, "x.txt");
        File.WriteAllText(file, "x");
        Assert.Equal(green, SYSettings.GetHighlightColorForFile(file));
    }
}
