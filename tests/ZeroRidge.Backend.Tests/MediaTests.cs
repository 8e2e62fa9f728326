/*
 * Checks over HTTP that media files come back whole with their content type, and that paths
 * leading elsewhere do not. MediaServerFixture fills a data folder and starts one server, which
 * xUnit shares between the tests of MediaTests. The tests only read, so their order does not
 * matter. The last one calls MediaPath.Resolve directly, to tell a refused path from a missing
 * file.
 */
using System.Net;

namespace ZeroRidge.Backend.Tests;

public sealed class MediaServerFixture : IAsyncLifetime
{
    public TestData Data { get; } = TestData.Standard();
    public BackendServer Server { get; private set; } = null!;
    public byte[] Icon { get; private set; } = [];
    public byte[] Video { get; private set; } = [];

    public async Task InitializeAsync()
    {
        // The returned bytes are kept as the bodies the tests expect.
        Icon = Data.WriteMedia("one/icon.png", 3000, seed: 1);
        Video = Data.WriteMedia("301/video.avi", 70_000, seed: 2);
        // This file and the hidden one exist on disk, so a 404 for them comes from their names and
        // not from absence.
        Data.WriteMedia("notes.txt", 10);
        Data.WriteMedia(".hidden.png", 10);
        // The word "outside" in this text is what the refusal test looks for in replies.
        Data.WriteText("secret.png", "outside the media folder");
        // A link inside the media folder that points out of it.
        File.CreateSymbolicLink(Path.Combine(Data.MediaDir, "escape.png"), Path.Combine(Data.Dir, "secret.png"));
        // Through this link up/secret.png names a real file, which the path check must still
        // refuse.
        Directory.CreateSymbolicLink(Path.Combine(Data.MediaDir, "up"), Data.Dir);
        Server = await Data.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder it serves from is removed.
        await Server.DisposeAsync();
        Data.Dispose();
    }
}

/// <summary>Media are served from the media folder only, by link or by file name, with their content types.</summary>
public sealed class MediaTests(MediaServerFixture fixture) : IClassFixture<MediaServerFixture>
{
    private BackendServer Server => fixture.Server;

    /// <summary>
    /// The last path is 301/video.avi with its digits percent-encoded, so it must reach the same
    /// file.
    /// </summary>
    [Theory]
    [InlineData("301/icon.png", "image/png")]        // the link the game is told, served from one/icon.png
    [InlineData("one/icon.png", "image/png")]        // the file itself
    [InlineData("301/video.avi", "video/x-msvideo")]
    [InlineData("%33%30%31/video.avi", "video/x-msvideo")]
    public async Task Media_are_served_whole_with_their_content_type(string path, string contentType)
    {
        using var response = await Http.GetRawAsync(Server, BackendEndpoints.MediaPrefix + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        var expected = path.EndsWith(".avi") ? fixture.Video : fixture.Icon;
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Among these, %252e decodes once to the literal text %2e, and only a second decoding would
    /// make it a dot. CON, NUL and COM1 are device names on Windows, with or without an extension.
    /// </summary>
    [Theory]
    [InlineData("../secret.png")]
    [InlineData("one/../../secret.png")]
    [InlineData("one/../icon.png")]
    [InlineData("%2e%2e/secret.png")]
    [InlineData("%2E%2E%2Fsecret.png")]
    [InlineData("..%2fsecret.png")]
    [InlineData("%252e%252e/secret.png")]
    [InlineData("..\\secret.png")]
    [InlineData("..%5csecret.png")]
    [InlineData("/secret.png")]
    [InlineData("%2fsecret.png")]
    [InlineData("one//icon.png")]
    [InlineData("C:/secret.png")]
    [InlineData("CON")]
    [InlineData("con.png")]
    [InlineData("one/NUL.avi")]
    [InlineData("COM1.png")]
    [InlineData("icon.png.")]
    [InlineData(".hidden.png")]
    [InlineData("notes.txt")]
    [InlineData("escape.png")]
    [InlineData("up/secret.png")]
    [InlineData("missing.png")]
    [InlineData("")]
    [InlineData("one/icon.png%00.png", HttpStatusCode.BadRequest)] // the HTTP server refuses a NUL before routing
    public async Task Paths_that_leave_the_media_folder_or_name_no_media_file_are_not_found(string path, HttpStatusCode status = HttpStatusCode.NotFound)
    {
        using var response = await Http.GetRawAsync(Server, BackendEndpoints.MediaPrefix + path);
        Assert.Equal(status, response.StatusCode);
        // The body is checked besides the status, so a refusal that still carried the secret
        // file's text would fail.
        Assert.DoesNotContain("outside", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Escapes_are_refused_by_the_path_check_not_only_by_a_missing_file()
    {
        // Without the symlink check this would resolve to a real file.
        Assert.True(File.Exists(Path.Combine(fixture.Data.MediaDir, "up", "secret.png")));
        Assert.Null(MediaPath.Resolve(fixture.Data.MediaDir, "up/secret.png"));
        Assert.Null(MediaPath.Resolve(fixture.Data.MediaDir, "escape.png"));
        // A path that does resolve shows that the nulls above are not the answer to everything.
        Assert.NotNull(MediaPath.Resolve(fixture.Data.MediaDir, "one/icon.png"));
    }
}
