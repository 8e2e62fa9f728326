/*
 * Builds the temporary data folder that the other tests start servers on or import into a
 * database. Standard writes the three JSON files from the Project and Promoted builders, and a
 * test may overwrite one of them through Write or WriteText before or after StartAsync. The
 * expected values in those tests rest on the records written here, so a change to them reaches
 * far. The owner disposes its server first and this object last, because Dispose deletes the
 * folder.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZeroRidge.Backend.Tests;

/// <summary>A data folder written by a test, removed afterwards.</summary>
public sealed class TestData : IDisposable
{
    public const string Signature = "Qm7vT2xLp9aR4sWc8yHn3jKd6fBg1eZu5oNi0tYv";
    public const string OtherSignature = "Zx4cV8bN2mL6kJ0hG5fD9sA3qW7eR1tY4uI8oP2a";

    public TestData()
    {
        // The Guid gives each instance its own folder, so tests running in parallel do not touch
        // each other's files.
        Dir = Path.Combine(Path.GetTempPath(), "zr-backend-" + Guid.NewGuid().ToString("N"));
        // CreateDirectory also makes the missing parents, so this one call creates Dir as well.
        Directory.CreateDirectory(Path.Combine(Dir, "media"));
    }

    public string Dir { get; }

    public string MediaDir => Path.Combine(Dir, "media");

    /// <summary>
    /// Project 7 (full data, brand Amberline), project 8 (same signature, no mediation data and nothing promoted
    /// with promo lines), project 9 (another signature); promoted projects 301 (two media) and 302 (no promo lines).
    /// </summary>
    public static TestData Standard()
    {
        var data = new TestData();
        data.Write("projects.json", new JsonObject
        {
            ["RegionProject"] = 7,
            ["Projects"] = new JsonArray(
                Project(7, Signature, inEea: false, mediation: true, crossPromo: [301, 302]),
                Project(8, Signature, inEea: true, mediation: false, crossPromo: [302]),
                Project(9, OtherSignature, inEea: true, mediation: true, crossPromo: null)),
        });
        data.Write("brands.json", new JsonObject
        {
            ["Brands"] = new JsonArray(new JsonObject
            {
                ["Brand"] = "Amberline",
                ["PrivacyPolicy"] = "https://www.example.org/p",
                ["TOS"] = "https://www.example.org/t",
            }),
        });
        // Of the two media of 301, one has a File that differs from its link and one has none, so
        // both forms of the record are present.
        data.Write("promos.json", new JsonObject
        {
            ["Promoted"] = new JsonArray(
                Promoted(301, "First Game", ["Play the first game."], [(1, "301/icon.png", "one/icon.png"), (4, "301/video.avi", null)]),
                Promoted(302, "Second Game", [], [(1, "302/icon.png", null)])),
        });
        return data;
    }

    /// <summary>
    /// A signature that breaks the rules is written as given, which lets a test produce a bad
    /// record. The single build serves two platforms, so one record has to yield a reply for Google
    /// and one for UDP.
    /// </summary>
    public static JsonObject Project(int id, string signature, bool inEea, bool mediation, int[]? crossPromo)
    {
        var project = new JsonObject
        {
            ["ProjectId"] = id,
            ["Signature"] = signature,
            ["Brand"] = "Amberline",
            ["Category"] = "Action",
            ["InEea"] = inEea,
            ["Builds"] = new JsonArray(new JsonObject
            {
                ["Platforms"] = new JsonArray("Google", "UDP"),
                ["Version"] = "2.1",
                ["Switches"] = new JsonObject { ["ShowCrossPromo"] = true, ["CampaignType"] = 3 },
                ["Placements"] = new JsonArray(
                    new JsonObject { ["Placement"] = "LevelFailed", ["PlacementType"] = "Both", ["Use"] = 1 },
                    new JsonObject { ["Placement"] = "MainMenu", ["PlacementType"] = "CrossPromo", ["Use"] = 0 }),
            }),
        };
        // For null the key is left out, which means that every promoted project is shown; an empty
        // array would write an empty list, which means none.
        if (crossPromo is not null) project["CrossPromo"] = new JsonArray(crossPromo.Select(p => (JsonNode)p).ToArray());
        // Without mediation the key is absent, and not present with empty lists.
        if (mediation)
        {
            project["Mediation"] = new JsonObject
            {
                ["Banners"] = new JsonArray(new JsonObject { ["Platform"] = "Google", ["AdTimer"] = 45 }),
                ["Ids"] = new JsonArray(new JsonObject { ["Platform"] = "Google", ["Network"] = "ISKey", ["AdKey"] = "key-7" }),
            };
        }
        return project;
    }

    public static JsonObject Promoted(int id, string name, string[] messages, (int AdType, string Link, string? File)[] media) => new()
    {
        ["Project"] = id,
        ["Name"] = name,
        ["DownloadLinks"] = new JsonObject { ["Google"] = $"https://store.example.org/{id}" },
        ["PromoMessages"] = new JsonArray(messages.Select(m => (JsonNode)m).ToArray()),
        ["Media"] = new JsonArray(media.Select(m =>
        {
            var record = new JsonObject { ["AdType"] = m.AdType, ["FileLink"] = m.Link };
            // File is written only when given, so a record with the link alone can be tested too.
            if (m.File is not null) record["File"] = m.File;
            return (JsonNode)record;
        }).ToArray()),
    };

    public void Write(string relative, JsonNode json) => WriteText(relative, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

    public void WriteText(string relative, string text)
    {
        // The path is relative to Dir and may contain subfolders, which are created first. An
        // existing file is replaced.
        var path = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public byte[] WriteMedia(string relative, int length, int seed = 1)
    {
        var bytes = new byte[length];
        // A seeded Random repeats its sequence, so the same length and seed give the same bytes,
        // and another seed gives a file that differs. The bytes are returned so that a test can
        // compare them with what the server sends.
        new Random(seed).NextBytes(bytes);
        var path = Path.Combine(MediaDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// Passing a list turns request logging on as well. Lines are added under a lock on that list,
    /// so a test that reads it while the server runs has to take the same lock.
    /// </summary>
    public Task<BackendServer> StartAsync(List<string>? log = null) => BackendServer.StartAsync(new BackendOptions
    {
        DataDir = Dir,
        Log = log is null ? null : line => { lock (log) log.Add(line); },
        LogRequests = log is not null,
    });

    public void Dispose()
    {
        try
        {
            // A file still in use, or a folder already gone, raises an IOException. It is
            // swallowed so that cleaning up cannot fail a test that passed; the folder may then
            // stay behind in the temp directory. Exceptions of other types still get through.
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
