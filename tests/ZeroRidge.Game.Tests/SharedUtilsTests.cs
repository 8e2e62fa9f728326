/*
 * Checks the SharedUtils settings, its prefixed log functions and the tests it applies to server
 * replies. The settings are read through static members but belong to the current world: creating
 * a host switches to a new world with initial values, and MakeCurrent switches back. Tests that
 * change settings or read the log therefore create their own host first.
 */
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

public class SharedUtilsTests
{
    [Fact]
    public void A_new_world_starts_with_the_initial_identity_and_keeps_its_own()
    {
        using var a = TestHosts.Bare();
        Assert.Equal(37, SharedUtils.ProjectID);
        Assert.Equal("", SharedUtils.Signature);
        Assert.True(SharedUtils.EnableLogs);
        Assert.True(SharedUtils.TestAds);
        Assert.Equal(Brands.Amberline, SharedUtils.Brand);
        Assert.Equal(Platforms.Google, SharedUtils.Platform);
        Assert.Equal(ProjectCategory.Action, SharedUtils.Category);
        Assert.Equal(Orientation.Landscape, SharedUtils.GameOrientation);

        SharedUtils.ProjectID = 5;
        SharedUtils.Platform = Platforms.Apple;
        // Creating b makes its world current, so the same static members now give the initial 37
        // and Google. The 5 and Apple stay with a's world and return once it is current again.
        using var b = TestHosts.Bare();
        Assert.Equal(37, SharedUtils.ProjectID);
        Assert.Equal(Platforms.Google, SharedUtils.Platform);
        a.World.MakeCurrent();
        Assert.Equal(5, SharedUtils.ProjectID);
        Assert.Equal(Platforms.Apple, SharedUtils.Platform);
    }

    public static TheoryData<string, Action<string>, string> LogFunctions => new()
    {
        { "ShowMessage_ARC", SharedUtils.ShowMessage_ARC, "ArcFrame: " },
        { "ShowWarning_ARC", SharedUtils.ShowWarning_ARC, "ArcFrame: " },
        { "ShowError_ARC", SharedUtils.ShowError_ARC, "ArcFrame: " },
        { "ShowMessage_SY", SharedUtils.ShowMessage_SY, "Tollgate: " },
        { "ShowWarning_SY", SharedUtils.ShowWarning_SY, "Tollgate: " },
        { "ShowError_SY", SharedUtils.ShowError_SY, "Tollgate: " },
    };

    [Theory]
    [MemberData(nameof(LogFunctions))]
    public void Log_functions_write_one_information_line_with_their_prefix_only_while_logs_are_on(string name, Action<string> log, string prefix)
    {
        using var host = TestHosts.Bare();
        log("hello from " + name);
        // The warning and error functions also write at Info level; the prefix tells the two
        // families apart, not the level.
        Assert.Equal((LogLevel.Info, prefix + "hello from " + name), Assert.Single(host.Log.Lines));

        SharedUtils.EnableLogs = false;
        log("silent");
        // The count is still one, left from the first call, so the second call wrote nothing.
        Assert.Single(host.Log.Lines);
    }

    /// <summary>
    /// HasError_SY and HasError_ARC with ignoreFailed false agree on every row. Setting
    /// ignoreFailed changes the result only where "failed" is the sole error word; "Invalid
    /// Signature" still counts. Null and empty replies are not errors and must not throw.
    /// </summary>
    [Theory]
    [InlineData("Sorry, project 1 is not on this backend.", true, true)]
    [InlineData("Invalid Signature", true, true)]
    [InlineData("Brand MISMATCH for this project", true, true)]
    [InlineData("INVALID request", true, true)]
    [InlineData("Upload FAILED", true, false)]
    [InlineData("Upload failed", true, false)]
    [InlineData("{\"Data\":[]}", false, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    public void Reply_errors_are_recognised_by_their_words_in_any_case(string? reply, bool syError, bool arcErrorIgnoringFailed)
    {
        Assert.Equal(syError, SharedUtils.HasError_SY(reply));
        Assert.Equal(syError, SharedUtils.HasError_ARC(reply, ignoreFailed: false));
        Assert.Equal(arcErrorIgnoringFailed, SharedUtils.HasError_ARC(reply, ignoreFailed: true));
    }

    [Fact]
    public void Reply_tests_lower_case_invariantly_whatever_the_culture()
    {
        // Restored in the finally block, because the culture would otherwise stay on the thread
        // for later tests.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Under Turkish casing "INVALID".ToLower() is "ınvalıd", which would miss the error.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            Assert.True(SharedUtils.HasError_SY("INVALID SIGNATURE"));
            Assert.True(SharedUtils.HasError_ARC("FAILED", ignoreFailed: false));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void The_signature_is_masked_in_every_log_line()
    {
        using var host = TestHosts.Bare();
        const string signature = "byJDlg65wC3peyoDOtNRhpHqoX533QAO4SRZenZw";
        // The signature must be set before logging, since masking compares each message with the
        // current value. Only the matching part becomes ***, so the prefix and surrounding words
        // stay readable, even when the message is nothing but the signature.
        SharedUtils.Signature = signature;
        SharedUtils.ShowError_SY("Invalid Signature " + signature + " for project");
        SharedUtils.ShowMessage_ARC(signature);
        Assert.Equal(new[] { "Tollgate: Invalid Signature *** for project", "ArcFrame: ***" }, host.Log.Messages.ToArray());
    }
}
