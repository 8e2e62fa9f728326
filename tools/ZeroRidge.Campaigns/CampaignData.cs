using ZeroRidge.Backend;

namespace ZeroRidge.Campaigns;

/// <summary>A copy of the sample catalogue in a temporary folder, edited for a campaign and removed after it.</summary>
public sealed class CampaignData : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "zr-campaign-" + Guid.NewGuid().ToString("N"));

    public CampaignData()
    {
        Copy(BackendServer.SampleDataDir, Dir);
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>Replaces text in one of the catalogue's files; the text must be there, or the edit would pass unnoticed.</summary>
    public CampaignData Edit(string file, string find, string replace)
    {
        var path = Path.Combine(Dir, file);
        var text = File.ReadAllText(path);
        if (!text.Contains(find, StringComparison.Ordinal)) throw new InvalidOperationException($"'{find}' is not in {file}");
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
