/*
 * Pins how a content path is turned into an asset. A lookup prefers what the world itself
 * registered, then what was declared for the whole process, then a file under the content root.
 * The tests declare content through the static Resources.Register or ContentRegistry.Register and
 * read it back through the store of a HeadlessHost's world, so two hosts in one test show what is
 * shared and what is made per world. Failed lookups are judged by the null they return and by the
 * lines they leave in the host's log.
 */
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.BuiltInContent;

public class ContentRegistryTests
{
    // Declarations are process-wide and tests run in parallel: every test declares paths of its own.
    static string Unique(string name) => $"Tests/{Guid.NewGuid():N}/{name}";

    sealed class FadeEvents : Behaviour { }

    [Fact]
    public void A_declared_template_resolves_in_every_world_and_an_asset_is_made_once_per_world()
    {
        string faderPath = Unique("FadeSystem/Fader (Landscape)"), logoPath = Unique("BrandLogo/Elmstone");
        var fader = new Template("Fader (Landscape)", root => root.AddComponent<FadeEvents>());
        int made = 0;
        Resources.Register(faderPath, fader);
        // The counter sits inside the factory, so it tells a cached asset from a rebuilt one: two
        // loads in world a and one in b must leave it at 2.
        Resources.Register(logoPath, _ => { made++; return new Texture(4, 4, "logo"); });

        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        Assert.Same(fader, a.World.Resources.Load<Template>(faderPath));
        // A leading slash and backslashes must lead to the same declaration. A ready-made template
        // is shared by both worlds, unlike the factory's texture.
        Assert.Same(fader, b.World.Resources.Load<Template>("/" + faderPath.Replace('/', '\\')));
        var logoA = a.World.Resources.Load<Texture>(logoPath);
        Assert.Same(logoA, a.World.Resources.Load<Texture>(logoPath));
        var logoB = b.World.Resources.Load<Texture>(logoPath);
        Assert.NotNull(logoB);
        Assert.NotSame(logoA, logoB);
        Assert.Equal(2, made);
        Assert.True(a.World.Resources.Exists(faderPath));
        Assert.Contains(ContentRegistry.Paths, p => p == faderPath);

        // The static form looks in the current world; the instance it builds is a real object tree.
        b.World.MakeCurrent();
        var overlay = Resources.Load<Template>(faderPath)!.Instantiate();
        Assert.NotNull(overlay.GetComponent<FadeEvents>());
        Assert.Same(b.World, overlay.World);
        Assert.DoesNotContain(a.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_world_registration_wins_over_a_declaration_which_wins_over_a_content_file()
    {
        var root = Path.Combine(Path.GetTempPath(), "zr-content-" + Guid.NewGuid().ToString("N"));
        string path = Unique("Settings");
        // The path itself contains slashes, so its nested folders must exist before the file can
        // be written.
        Directory.CreateDirectory(Path.Combine(root, Path.GetDirectoryName(path)!));
        File.WriteAllText(Path.Combine(root, path + ".json"), "from file");
        try
        {
            using var host = new HeadlessHost(contentRoot: root);
            var store = host.World.Resources;
            // Each stronger source is added only after the weaker one has been loaded, so a result
            // already handed out must not hide a later registration.
            Assert.Equal("from file", store.Load<TextAsset>(path)!.Text);
            ContentRegistry.Register(path, _ => new TextAsset("Settings", "declared"));
            Assert.Equal("declared", store.Load<TextAsset>(path)!.Text);
            store.Register(path, new TextAsset("Settings", "this world"));
            Assert.Equal("this world", store.Load<TextAsset>(path)!.Text);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Unknown_paths_wrong_types_and_failing_factories_are_one_clear_line_each_and_give_null()
    {
        string missing = Unique("Nothing/Here"), logo = Unique("Logo"), broken = Unique("Broken");
        ContentRegistry.Register(logo, _ => new Texture(2, 2, "logo"));
        ContentRegistry.Register(broken, _ => throw new InvalidDataException("bad bytes"));
        using var host = new HeadlessHost();
        var store = host.World.Resources;
        // The same bad lookups run three times, yet one log line per path is expected below:
        // repeats still give null but stay quiet.
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(store.Load<Template>(missing));
            Assert.Null(store.Load<Template>(logo));
            Assert.Null(store.Load<Texture>(broken));
        }
        Assert.NotNull(store.Load<Texture>(logo)); // the wrong-type lookup did not spoil the right one
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"'{missing}'") && l.Message.Contains("not found"));
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"'{logo}' is a Texture, not a Template"));
        // The factory's exception does not escape Load; its message goes to the log as an error,
        // while the other two failures are warnings.
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains($"'{broken}'") && l.Message.Contains("bad bytes"));
        Assert.Throws<ArgumentException>(() => ContentRegistry.Register(" ", _ => null));
    }
}
