/*
 * Checks that the game gets the same replies whatever lies beneath the server: another database
 * engine, a second instance or a restart. Replies sends a fixed set of requests to a server and
 * returns the answers as a list, which tests compare as a whole. Edits are written straight into
 * the Store of a running server, followed by Refresh, to see how they spread. The remaining tests
 * start from an empty folder and from a damaged database file, and look at what the server makes
 * of them.
 */
using ZeroRidge.Backend.Store;

namespace ZeroRidge.Backend.Tests;

/// <summary>The running backend on its database: the game's replies, edits that outlive a restart, other instances.</summary>
public sealed class DatabaseServerTests
{
    /// <summary>
    /// The order counts: the restart test takes the fields of entry 0, the project request, so a
    /// new request belongs at the end.
    /// </summary>
    private static readonly (string Path, (string, string)[] Fields)[] GameRequests =
    [
        ("/arc/fetchproject.php", [("ProjectId", "7"), ("Signature", TestData.Signature), ("Platform", "Google"), ("Version", "2.1")]),
        ("/arc/fetchadplacements.php", [("ProjectId", "7"), ("Signature", TestData.Signature), ("Platform", "Google")]),
        ("/sy/fetchServerAdIds.php", [("ProjectId", "7"), ("Signature", TestData.Signature), ("Platform", "Google")]),
        ("/sy/fetchPrivacyURL.php", [("Signature", TestData.Signature), ("Brand", "Amberline")]),
        ("/lumenads/scripts/fetchcpproject.php", [("ProjectId", "7"), ("Signature", TestData.Signature), ("Platform", "Google"), ("Brand", "Amberline"), ("Category", "Action")]),
        ("/lumenads/scripts/fetchcpadurl.php", [("Count", "2"), ("ProjectId1", "301"), ("ProjectId2", "302"), ("Signature", TestData.Signature), ("Platform", "Google")]),
    ];

    private static async Task<List<string>> Replies(BackendServer server)
    {
        var replies = new List<string>();
        // The path in front of each answer lets a failed comparison show which endpoint differs.
        // The vendor configuration is fetched with GET and is therefore added apart from the
        // posted forms.
        foreach (var (path, fields) in GameRequests) replies.Add(path + " " + await Http.PostAsync(server, path, fields));
        replies.Add(await Http.Client.GetStringAsync(server.BaseUrl + "/getconfig/pubvendors"));
        return replies;
    }

    [PostgresFact]
    public async Task A_backend_on_PostgreSQL_answers_the_game_as_one_on_SQLite_does()
    {
        using var data = TestData.Standard();
        List<string> onSqlite;
        await using (var server = await data.StartAsync()) onSqlite = await Replies(server);

        using var db = TestStores.Create("postgres");
        await using var pg = await BackendServer.StartAsync(new BackendOptions { DataDir = data.Dir, PostgresConnectionString = db.ConnectionString });
        // Without this check a server that fell back to SQLite would be compared with its own kind
        // and the test would pass for nothing.
        Assert.Equal(DbEngine.Postgres, pg.Store.Engine);
        Assert.Equal(onSqlite, await Replies(pg));
    }

    [Theory]
    [MemberData(nameof(StoreTests.Engines), MemberType = typeof(StoreTests))]
    public async Task An_edit_outlives_a_restart_and_reaches_a_second_instance_on_the_same_database(string engine)
    {
        using var data = TestData.Standard();
        // For the other engine db stays null, and so does the connection string; both instances
        // then share the SQLite file in the data folder.
        using var db = engine == "postgres" ? TestStores.Create("postgres") : null;
        // A function and not a value, so that each start gets an options object of its own.
        var options = () => new BackendOptions { DataDir = data.Dir, PostgresConnectionString = db?.ConnectionString };
        await using var first = await BackendServer.StartAsync(options());
        await using var second = await BackendServer.StartAsync(options());
        var before = await Replies(first);
        Assert.Equal(before, await Replies(second));

        var project = first.Store.Rows(Schema.Projects, null).Single(r => CatalogueStore.Int(r["project_id"]) == 7);
        var build = first.Store.Rows(Schema.Builds, CatalogueStore.Long(project["row_id"]))[0];
        // Just the campaign type is given, and 9 differs from the 3 that the standard data holds
        // for this build.
        first.Store.UpdateRow(Schema.Builds, CatalogueStore.Long(build["row_id"]), new() { ["campaign_type"] = 9 });
        // The row was written past the console, so the first server is told to read its catalogue
        // again before it is asked.
        first.Refresh();
        var path = "/arc/fetchproject.php";
        var fields = GameRequests[0].Fields;
        Assert.Contains("\"CampaignType\":9", await Http.PostAsync(first, path, fields));

        // The other instance watches the database's revision and reads it again within a second or two.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!(await Http.PostAsync(second, path, fields)).Contains("\"CampaignType\":9") && DateTime.UtcNow < deadline) await Task.Delay(100);
        // Asked once more after the loop, so that running out of time fails here with the actual
        // reply in the message.
        Assert.Contains("\"CampaignType\":9", await Http.PostAsync(second, path, fields));

        // The restarted server has no memory of the edit and must find it in the database, while
        // the second instance is still running on it.
        await first.StopAsync();
        await using var restarted = await BackendServer.StartAsync(options());
        Assert.Contains("\"CampaignType\":9", await Http.PostAsync(restarted, path, fields));
    }

    [Fact]
    public async Task A_new_data_folder_is_seeded_from_the_sample_catalogue_and_its_media()
    {
        // A bare TestData, without the standard catalogue. Its media folder is removed too, and
        // since this form of Delete throws on a folder with content, it is known to have been
        // empty.
        using var data = new TestData();
        Directory.Delete(data.MediaDir);
        await using var server = await data.StartAsync();
        Assert.True(File.Exists(Path.Combine(data.Dir, CatalogueStore.FileName)));
        Assert.Equal(CatalogueLoader.Load(BackendServer.SampleDataDir).Projects.Count, server.Catalogue.Projects.Count);
        Assert.NotEmpty(server.Catalogue.Projects);
        // The numbers of files are compared, subfolders included, but not their contents.
        Assert.Equal(
            Directory.GetFiles(Path.Combine(BackendServer.SampleDataDir, "media"), "*", SearchOption.AllDirectories).Length,
            Directory.GetFiles(data.MediaDir, "*", SearchOption.AllDirectories).Length);
    }
}

public sealed class DamagedDatabaseTests
{
    [Fact]
    public async Task A_file_that_is_not_a_database_is_kept_aside_and_a_new_catalogue_serves_from_the_folder()
    {
        using var data = TestData.Standard();
        var garbage = new byte[8192];
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(9).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(data.Dir, CatalogueStore.FileName), garbage);
        var log = new List<string>();

        await using var server = await data.StartAsync(log);
        lock (log) Assert.Contains(log, l => l.Contains("is not a readable database") && l.Contains("a new one is started"));
        // Exactly one file must have been set aside, and it must hold the damaged bytes unchanged,
        // so that somebody can still try to recover it.
        var aside = Assert.Single(Directory.GetFiles(data.Dir, CatalogueStore.FileName + ".damaged-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        // Campaign type 3 comes from the standard data in the folder, which shows that the new
        // database was filled from there.
        Assert.Contains("\"CampaignType\":3", await Http.PostAsync(server, "/arc/fetchproject.php",
            ("ProjectId", "7"), ("Signature", TestData.Signature), ("Platform", "Google"), ("Version", "2.1")));
    }
}
