/*
 * Tests how the preference store copes with damaged entries, oversized data and a disk that
 * refuses writes. Folder plants a prefs.json before a host starts; the tests then read values and
 * log lines, and reopen the folder with a new host to see what was really saved. The limits come
 * from PreferenceStore's constants, so the tests follow when those change.
 */
namespace ZeroRidge.Engine.Tests.Core;

public class PreferenceStoreTests
{
    static string Folder(string prefs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zr-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
        return dir;
    }

    /// <summary>
    /// A fragment without outer braces, so rows can place it before or after the bad entry.
    /// </summary>
    const string Consent = "\"ConsentGiven\": {\"t\": \"i\", \"v\": 1}";

    // Each row holds one bad entry beside a good consent decision: the bad one goes, the decision stays.
    [Theory]
    [InlineData("{\"Volume\": {\"t\": \"f\", \"v\": \"loud\"}, " + Consent + "}", "Volume")]
    [InlineData("{\"Volume\": {\"t\": \"f\", \"v\": 1e39}, " + Consent + "}", "Volume")]
    [InlineData("{\"Volume\": {\"t\": \"i\", \"v\": 2.5}, " + Consent + "}", "Volume")]
    [InlineData("{\"Volume\": 3, " + Consent + "}", "Volume")]
    [InlineData("{\"Volume\": {\"v\": 3}, " + Consent + "}", "Volume")]
    [InlineData("{\"Volume\": {\"t\": \"x\", \"v\": 3}, " + Consent + "}", "Volume")]
    [InlineData("{" + Consent + ", \"ConsentGiven\": {\"t\": \"s\", \"v\": \"no\"}}", null)]
    public void One_bad_entry_costs_only_itself_and_one_line(string prefs, string? dropped)
    {
        var dir = Folder(prefs);
        try
        {
            using (var host = new HeadlessHost(dataPath: dir))
            {
                var p = host.World.Prefs;
                Assert.Equal(1, p.GetInt("ConsentGiven"));
                if (dropped != null) Assert.False(p.HasKey(dropped));
                Assert.Equal(1, host.Log.Lines.Count(l => l.Level >= LogLevel.Warning));
                Assert.Contains("dropped", host.Log.Lines.Single(l => l.Level >= LogLevel.Warning).Message);
                // The next write must not make the loss of the good entry permanent.
                p.SetInt("Other", 2);
            }
            using (var host = new HeadlessHost(dataPath: dir))
            {
                Assert.Equal(1, host.World.Prefs.GetInt("ConsentGiven"));
                Assert.Equal(2, host.World.Prefs.GetInt("Other"));
                // The write above saved the file without the bad entry, so loading it again has
                // nothing to warn about.
                Assert.Equal(0, host.Log.Lines.Count(l => l.Level >= LogLevel.Warning));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_oversized_file_is_not_read_and_the_writer_refuses_to_grow_past_what_the_reader_takes()
    {
        // The padding alone is as long as the limit, so the braces and the other entry push the
        // file over it.
        var dir = Folder("{" + Consent + ", \"Pad\": {\"t\": \"s\", \"v\": \"" + new string('x', PreferenceStore.MaxFileBytes) + "\"}}");
        try
        {
            using (var host = new HeadlessHost(dataPath: dir))
            {
                // The whole file is skipped, so even the intact consent entry is absent.
                Assert.False(host.World.Prefs.HasKey("ConsentGiven"));
                Assert.Equal(1, host.Log.Count("over the"));
            }
            using (var host = new HeadlessHost(dataPath: dir))
            {
                var p = host.World.Prefs;
                p.SetString("Long", new string('y', PreferenceStore.MaxStringLength + 1));
                Assert.False(p.HasKey("Long"));
                // The 80 strings, each of the longest accepted length, must add up to more than
                // the file limit, or no "not saved" line would appear.
                for (int i = 0; i < 80; i++) p.SetString("Chunk" + i, new string('z', PreferenceStore.MaxStringLength));
                Assert.True(host.Log.Count("not saved") >= 1);
            }
            // The planted file was larger than this, so it has been replaced by one that fits; the
            // last file saved before the limit still holds Chunk0.
            Assert.True(new FileInfo(Path.Combine(dir, "prefs.json")).Length <= PreferenceStore.MaxFileBytes);
            using (var host = new HeadlessHost(dataPath: dir))
                Assert.True(host.World.Prefs.HasKey("Chunk0"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_store_that_cannot_be_written_says_so_once_per_cause_and_keeps_its_values()
    {
        using var host = new HeadlessHost();
        // Only the "write" operation fails; returning null lets the other operations go through.
        AtomicFile.FileSystem = new RecordingFileSystem { Fail = (op, _) => op == "write" ? new IOException("No space left on device") : null };
        var p = host.World.Prefs;
        for (int i = 0; i < 50; i++) p.SetInt("ConsentGiven", i);
        // The failed writes cost nothing in memory: the last of the 50 values is still readable.
        Assert.Equal(49, p.GetInt("ConsentGiven"));
        Assert.Equal(1, host.Log.Count("No space left on device"));

        AtomicFile.FileSystem = DiskFileSystem.Instance;
        p.SetInt("ConsentGiven", 1);
        AtomicFile.FileSystem = new RecordingFileSystem { Fail = (op, _) => op == "write" ? new IOException("No space left on device") : null };
        p.SetInt("ConsentGiven", 2);
        // The successful write in between ends the first failure, so the same message is logged a
        // second time instead of being taken as already reported.
        Assert.Equal(2, host.Log.Count("No space left on device"));
    }
}
