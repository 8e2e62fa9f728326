/*
 * Checks that a catalogue survives storage in a database, on the engines that TestStores offers.
 * The usual path is ReadFolder, Import, Export and Build, with the same folder loaded straight
 * from its files as the yardstick. Rendered turns a catalogue into one text, so a single
 * comparison covers the whole of it. Migrate has to run before the first Import or AddRow, since a
 * new database has no schema. Other tests work on single rows and check nesting, deletion and the
 * revision count.
 */
using System.Text;
using ZeroRidge.Backend.Store;

namespace ZeroRidge.Backend.Tests;

public sealed class StoreTests
{
    /// <summary>Every reply a catalogue renders, in one text, so two catalogues can be compared whole.</summary>
    internal static string Rendered(Catalogue c)
    {
        // Dictionaries are written in sorted order, so two catalogues that differ only in
        // insertion order give the same text. Projects are not sorted, so a change in their order
        // shows as a difference.
        var s = new StringBuilder();
        s.Append("region ").Append(c.RegionProject).Append('\n');
        foreach (var p in c.Projects)
        {
            s.Append($"project {p.Id} {p.Code} {p.Name} {p.Brand} {p.InEea} {Convert.ToHexString(p.SignatureDigest)}\n");
            foreach (var (platform, b) in p.Builds.OrderBy(b => b.Key, StringComparer.Ordinal))
                s.Append($" build {platform} {b.Version} {Encoding.UTF8.GetString(b.ProjectReply)} {Encoding.UTF8.GetString(b.PlacementsReply)}\n");
            // A missing reply is written as none, which keeps it apart from an empty one.
            s.Append(" mediation ").Append(p.MediationReply is null ? "none" : Encoding.UTF8.GetString(p.MediationReply)).Append('\n');
            foreach (var (platform, r) in p.PromoReplies.OrderBy(b => b.Key, StringComparer.Ordinal))
                s.Append($" promo {platform} {(r is null ? "none" : Encoding.UTF8.GetString(r))}\n");
        }
        foreach (var (brand, r) in c.BrandReplies.OrderBy(b => b.Key, StringComparer.Ordinal)) s.Append($"brand {brand} {Encoding.UTF8.GetString(r)}\n");
        foreach (var (id, p) in c.PromotedById.OrderBy(b => b.Key))
        {
            foreach (var (platform, r) in p.MediaRecords.OrderBy(b => b.Key, StringComparer.Ordinal)) s.Append($"promoted {id} {platform} {r}\n");
        }
        foreach (var (link, file) in c.MediaFiles.OrderBy(b => b.Key, StringComparer.Ordinal)) s.Append($"media {link} {file}\n");
        return s.ToString();
    }

    /// <summary>
    /// MemberData looks the name up on the test class itself, so the shared list is passed on from
    /// here.
    /// </summary>
    public static TheoryData<string> Engines => TestStores.Engines;

    [Theory]
    [MemberData(nameof(Engines))]
    public void The_sample_and_the_test_catalogues_render_the_same_from_the_database_as_from_their_files(string engine)
    {
        using var data = TestData.Standard();
        foreach (var dir in new[] { BackendServer.SampleDataDir, data.Dir })
        {
            // Declared inside the loop, so the second folder gets a new database and cannot meet
            // rows left by the first.
            using var db = TestStores.Create(engine);
            db.Store.Migrate();
            var fromFiles = CatalogueLoader.Load(dir);
            db.Store.Import(CatalogueLoader.ReadFolder(dir, []));
            // Reopening before the export means that the catalogue has to come from what was
            // stored.
            db.Reopen();
            var fromDb = CatalogueLoader.Build(db.Store.Export(), dir, []);
            // Two empty catalogues would render the same, so this makes sure there is something to
            // compare.
            Assert.NotEmpty(fromFiles.Projects);
            Assert.Equal(Rendered(fromFiles), Rendered(fromDb));
            Assert.Equal(fromFiles.Problems, fromDb.Problems);
        }
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public void An_exported_catalogue_reads_back_as_the_same_files(string engine)
    {
        using var data = TestData.Standard();
        using var db = TestStores.Create(engine);
        db.Store.Migrate();
        db.Store.Import(CatalogueLoader.ReadFolder(data.Dir, []));
        var outDir = Path.Combine(data.Dir, "exported");
        CatalogueLoader.WriteFolder(db.Store.Export(), outDir);

        var problems = new List<string>();
        // The records come from the exported folder, but Build gets the original one, so both
        // sides of the comparison below are built against the same media folder.
        var again = CatalogueLoader.Build(CatalogueLoader.ReadFolder(outDir, problems), data.Dir, problems);
        // Lines about media/ are allowed because the test data names media files without writing
        // them.
        Assert.DoesNotContain(problems, p => !p.Contains("media/"));
        Assert.Equal(Rendered(CatalogueLoader.Load(data.Dir)), Rendered(again));
        // Absent cross promotion stays absent (every project), not an empty list (none).
        Assert.DoesNotContain("\"CrossPromo\": []", File.ReadAllText(Path.Combine(outDir, "projects.json")));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public void An_empty_database_is_brought_to_the_latest_schema_once(string engine)
    {
        using var db = TestStores.Create(engine);
        // A database that was never migrated reports version 0.
        Assert.Equal(0, db.Store.SchemaVersion());
        db.Store.Migrate();
        Assert.Equal(Migrations.Latest, db.Store.SchemaVersion());
        db.Reopen();
        // The second call finds the latest version in place and must leave it as it is.
        db.Store.Migrate();
        Assert.Equal(Migrations.Latest, db.Store.SchemaVersion());
        Assert.False(db.Store.HasCatalogue());
        // Creating the schema does not count as a change to the catalogue, so the revision is
        // still 0.
        Assert.Equal(0, db.Store.Revision());
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public void A_database_of_every_earlier_schema_keeps_its_catalogue_when_brought_forward(string engine)
    {
        using var data = TestData.Standard();
        // Covers versions 1 to Latest - 1; with Latest at 3 that would be 1 and 2. Version 0 has
        // no catalogue to keep.
        for (var from = 1; from < Migrations.Latest; from++)
        {
            using var db = TestStores.Create(engine);
            db.Store.Migrate(target: from);
            Assert.Equal(from, db.Store.SchemaVersion());
            // The import runs against the older schema, so the store has to be able to write and
            // export at each of these versions. A new migration adds its predecessor to the loop
            // without an edit here.
            db.Store.Import(CatalogueLoader.ReadFolder(data.Dir, []));
            var before = Rendered(CatalogueLoader.Build(db.Store.Export(), data.Dir, []));

            db.Reopen();
            db.Store.Migrate();
            Assert.Equal(Migrations.Latest, db.Store.SchemaVersion());
            Assert.Equal(before, Rendered(CatalogueLoader.Build(db.Store.Export(), data.Dir, [])));
        }
    }

    /// <summary>Values that would change a query built by pasting text in are stored and read back exactly.</summary>
    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void Hostile_text_is_stored_and_read_back_verbatim(string text)
    {
        foreach (var engine in TestStores.EngineNames)
        {
            using var db = TestStores.Create(engine);
            db.Store.Migrate();
            // The text goes into a parent row and a child row, so both kinds of insert have to
            // keep it unchanged.
            var row = db.Store.AddRow(Schema.Promoted, null, new() { ["project_id"] = 5, ["name"] = text });
            var messageRow = db.Store.AddRow(Schema.PromoMessages, row, new() { ["message"] = text });
            Assert.Equal(text, db.Store.Row(Schema.Promoted, row)!["name"]);
            Assert.Equal(text, db.Store.Rows(Schema.PromoMessages, row).Single()["message"]);
            db.Store.UpdateRow(Schema.PromoMessages, messageRow, new() { ["message"] = text + text });
            Assert.Equal(text + text, db.Store.Row(Schema.PromoMessages, messageRow)!["message"]);
            // Had part of the text run as a statement, the table or its row could be gone; one row
            // must remain.
            Assert.Single(db.Store.Rows(Schema.Promoted, null));
            // Two added rows and one update make three; the reads in between do not count.
            Assert.Equal(3, db.Store.Revision());
        }
    }

    /// <summary>
    /// Quotes, statement ends, markup, control characters, characters outside ASCII and one long
    /// text, which the update doubles to 140,000 characters.
    /// </summary>
    public static TheoryData<string> HostileTexts => new()
    {
        "x'); DROP TABLE promoted; --",
        "\" OR 1=1 --",
        "Robert'); DELETE FROM projects WHERE ('1'='1",
        "<script>alert(1)</script>",
        "tab\tnew\nline\r\nend",
        "ünïcødé ✓ 🎯",
        new string('z', 70_000),
    };

    [Theory]
    [MemberData(nameof(Engines))]
    public void Deleting_a_row_takes_the_rows_beneath_it(string engine)
    {
        using var data = TestData.Standard();
        using var db = TestStores.Create(engine);
        db.Store.Migrate();
        db.Store.Import(CatalogueLoader.ReadFolder(data.Dir, []));
        var first = db.Store.Rows(Schema.Projects, null)[0];
        // Child rows hang on row_id, the key in the database, and not on the ProjectId, which is 7
        // for this project.
        var firstRow = CatalogueStore.Long(first["row_id"]);
        var builds = db.Store.Rows(Schema.Builds, firstRow);
        // Placements must exist before the deletion, or finding none afterwards would prove
        // nothing.
        Assert.NotEmpty(db.Store.Rows(Schema.Placements, CatalogueStore.Long(builds[0]["row_id"])));

        db.Store.DeleteRow(Schema.Projects, firstRow);
        Assert.Empty(db.Store.Rows(Schema.Builds, firstRow));
        // Placements lie two levels below the project, so the deletion has to reach past the
        // builds. Their old key was read beforehand, as the build rows can no longer be looked up.
        Assert.Empty(db.Store.Rows(Schema.Placements, CatalogueStore.Long(builds[0]["row_id"])));
        // The standard data has three projects, so the two others must be untouched.
        Assert.Equal(2, db.Store.Rows(Schema.Projects, null).Count);
        Assert.DoesNotContain(db.Store.Export().Projects.Projects!, p => p.ProjectId == 7);
    }

    [PostgresFact]
    public void PostgreSQL_is_reachable_for_these_tests()
    {
        // Names the engine directly, so the test does not depend on what the Engines list
        // contains.
        using var db = TestStores.Create("postgres");
        db.Store.Migrate();
        Assert.Equal(Migrations.Latest, db.Store.SchemaVersion());
    }
}
