/*
 * Posts files through the console's upload form and follows them into the store, the media folder
 * and the replies the game gets. Each test signs in with ConsoleClient.SetUp and sends its file
 * with Upload, then compares database rows, files on disk and served bytes. The later tests cover
 * how a file returns from the database, after a restart or on a second instance that shares the
 * database but not the folder.
 */
using System.Net;
using System.Net.Http.Headers;
using ZeroRidge.Backend.Store;

namespace ZeroRidge.Backend.Tests;

public sealed class MediaUploadTests
{
    /// <summary>
    /// Whole sample files serve as the accepted uploads, and the refusal test cuts its damaged ones
    /// from them.
    /// </summary>
    private static readonly byte[] Png = File.ReadAllBytes(Path.Combine(BackendServer.SampleDataDir, "media", "promo1", "icon.png"));
    private static readonly byte[] Avi = File.ReadAllBytes(Path.Combine(BackendServer.SampleDataDir, "media", "promo1", "video.avi"));

    /// <summary>
    /// Sends the form as a browser would; promotedRow is the store's row_id, not the project id,
    /// and a null replace goes out as an empty field.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body, string? Location)> Upload(ConsoleClient browser, long promotedRow, int adType, string fileName, byte[] bytes, string contentType, string? replace = null)
    {
        // The page is fetched first because LastToken, taken from the client, has to fill the
        // _csrf field.
        await browser.Get("/console/media");
        var form = new MultipartFormDataContent
        {
            { new StringContent(browser.LastToken), "_csrf" },
            { new StringContent(promotedRow.ToString()), "promoted" },
            { new StringContent(adType.ToString()), "ad_type" },
            { new StringContent(replace ?? ""), "replace" },
        };
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        form.Add(file, "file", fileName);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/console/media") { Content = form };
        // The origin is the server's own address, as for a form posted from its own page.
        request.Headers.Add("Origin", browser.Server.BaseUrl);
        return await browser.Send(request);
    }

    [Fact]
    public async Task An_uploaded_picture_is_stored_under_a_name_the_backend_chooses_and_the_game_is_given_it()
    {
        using var data = TestData.Standard();
        await using var server = await data.StartAsync();
        using var browser = new ConsoleClient(server);
        await browser.SetUp();
        var promoted = server.Store.Rows(Schema.Promoted, null).Single(r => CatalogueStore.Int(r["project_id"]) == 302);
        var row = CatalogueStore.Long(promoted["row_id"]);
        // Single also asserts the starting point: this promoted game has exactly one media record,
        // which the upload then replaces.
        var existing = server.Store.Rows(Schema.Media, row).Single();

        // The file name tries to climb out of the folder; only its extension may show in the
        // stored link.
        var reply = await Upload(browser, row, 1, "../../../etc/passwd.png", Png, "image/png", replace: existing["row_id"]!.ToString());
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var media = server.Store.Rows(Schema.Media, row).Single();
        var link = (string)media["file_link"]!;
        // The link is built from project id 302, the word icon, 16 hex digits and the extension,
        // with nothing of "passwd" in it.
        Assert.Matches("^302/icon-[0-9a-f]{16}\\.png$", link);
        Assert.Equal(Png, File.ReadAllBytes(Path.Combine(data.MediaDir, link)));
        Assert.Empty(Directory.GetFiles(data.Dir, "passwd*", SearchOption.AllDirectories));

        // The game's own endpoint must hand out the new link, and the next request must return the
        // uploaded bytes under it.
        var links = await Http.PostAsync(server, "/lumenads/scripts/fetchcpadurl.php", ("Count", "1"), ("ProjectId1", "302"), ("Signature", TestData.Signature), ("Platform", "Google"));
        Assert.Contains($"\"FileLink\":\"{link}\"", links);
        using var served = await Http.GetAsync(server, "/lumenads/ads/" + link);
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        Assert.Equal(Png, await served.Content.ReadAsByteArrayAsync());

        var video = await Upload(browser, row, 4, "clip.avi", Avi, "video/x-msvideo");
        Assert.Equal(HttpStatusCode.OK, video.Status);
        // This upload replaces nothing, so the video joins the picture and makes two records.
        Assert.Equal(2, server.Store.Rows(Schema.Media, row).Count);
    }

    [Theory]
    [InlineData(1, "icon.avi", "png", "named .avi but is a PNG")]
    [InlineData(1, "icon.png", "avi", "named .png but is a AVI")]
    [InlineData(1, "icon.png", "random", "not a well-formed PNG")]
    [InlineData(1, "icon.png", "cut-png", "not a well-formed PNG")]
    [InlineData(4, "clip.avi", "cut-avi", "not a well-formed AVI")]
    [InlineData(4, "clip.png", "png", "Videos (ad types 4 and 7) must be videos")]
    [InlineData(2, "page.html", "html", "Only .png and .jpg pictures")]
    [InlineData(1, "empty.png", "empty", "choose a file to upload")]
    public async Task A_file_that_is_not_what_it_claims_is_refused_and_nothing_is_stored(int adType, string fileName, string content, string message)
    {
        // Png[..20] keeps the 8-byte signature and 12 bytes more, so it begins like a PNG but ends
        // inside its first chunk. The "random" case falls to the default arm, where the fixed seed
        // gives the same 4096 bytes on each run.
        var bytes = content switch
        {
            "png" => Png,
            "avi" => Avi,
            "cut-png" => Png[..20],
            "cut-avi" => Avi[..(Avi.Length / 2)],
            "html" => "<html><script>alert(1)</script></html>"u8.ToArray(),
            "empty" => [],
            _ => new Random(3).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 4096),
        };
        using var data = TestData.Standard();
        await using var server = await data.StartAsync();
        using var browser = new ConsoleClient(server);
        await browser.SetUp();
        var row = CatalogueStore.Long(server.Store.Rows(Schema.Promoted, null)[0]["row_id"]);
        // Files and records are both counted beforehand, so an upload stored only halfway would
        // show in one of them.
        var filesBefore = Directory.GetFiles(data.MediaDir, "*", SearchOption.AllDirectories).Length;
        var recordsBefore = server.Store.Rows(Schema.Media, row).Count;

        // The declared type is image/png in every case, so the different messages must come from
        // the ad type, the name and the bytes.
        var reply = await Upload(browser, row, adType, fileName, bytes, "image/png");
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Contains(message, reply.Body);
        Assert.Equal(filesBefore, Directory.GetFiles(data.MediaDir, "*", SearchOption.AllDirectories).Length);
        Assert.Equal(recordsBefore, server.Store.Rows(Schema.Media, row).Count);
    }

    [Fact]
    public async Task An_uploaded_file_lost_from_the_media_folder_comes_back_from_the_database_at_the_next_start()
    {
        using var data = TestData.Standard();
        string link;
        // The inner scope stops the first server before the file is deleted, so only the next
        // start can bring it back.
        await using (var server = await data.StartAsync())
        {
            using var browser = new ConsoleClient(server);
            await browser.SetUp();
            var row = CatalogueStore.Long(server.Store.Rows(Schema.Promoted, null)[0]["row_id"]);
            Assert.Equal(HttpStatusCode.OK, (await Upload(browser, row, 4, "clip.avi", Avi, "video/x-msvideo")).Status);
            link = server.Store.MediaFileNames().Single();
        }
        // The database record stays; only the copy on disk goes.
        File.Delete(Path.Combine(data.MediaDir, link));

        await using var again = await data.StartAsync();
        using var served = await Http.GetAsync(again, "/lumenads/ads/" + link);
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        Assert.Equal(Avi, await served.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The two servers have separate data folders and one database, so instance b can get the file
    /// only by way of the database.
    /// </summary>
    [PostgresFact]
    public async Task A_file_uploaded_through_one_instance_is_served_by_another_with_its_own_media_folder()
    {
        using var first = TestData.Standard();
        using var second = TestData.Standard();
        // Declared before the servers, the database is disposed after them, because using
        // declarations unwind in reverse order.
        using var db = TestStores.Create("postgres");
        await using var a = await BackendServer.StartAsync(new BackendOptions { DataDir = first.Dir, PostgresConnectionString = db.ConnectionString });
        await using var b = await BackendServer.StartAsync(new BackendOptions { DataDir = second.Dir, PostgresConnectionString = db.ConnectionString });
        using var browser = new ConsoleClient(a);
        await browser.SetUp();
        var row = CatalogueStore.Long(a.Store.Rows(Schema.Promoted, null)[0]["row_id"]);
        Assert.Equal(HttpStatusCode.OK, (await Upload(browser, row, 1, "icon.png", Png, "image/png")).Status);
        var link = a.Store.MediaFileNames().Single();

        // Instance b may not have the file at once, so it is asked every 100 ms for up to 20
        // seconds.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        HttpStatusCode status;
        do
        {
            using var reply = await Http.GetAsync(b, "/lumenads/ads/" + link);
            status = reply.StatusCode;
            // The bytes are compared on the first OK, so a file served before it was complete
            // would fail the test.
            if (status == HttpStatusCode.OK) Assert.Equal(Png, await reply.Content.ReadAsByteArrayAsync());
            else await Task.Delay(100);
        }
        while (status != HttpStatusCode.OK && DateTime.UtcNow < deadline);
        // If the deadline passed, status still holds the last refusal and the test fails here.
        Assert.Equal(HttpStatusCode.OK, status);
    }
}
