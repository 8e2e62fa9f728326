/*
 * Turns the command line into one options object. Parse walks the arguments once, letting a switch
 * pull its own value from the list, and gathers problems in Errors instead of throwing. A value
 * that fails to parse leaves a usable default behind, so the walk goes on and the caller can print
 * all the problems together. Checks that involve several switches wait until the walk is over.
 */
using System.Globalization;

namespace ZeroRidge.App;

/// <summary>Command-line switches of the game.</summary>
public sealed class AppOptions
{
    public bool Headless { get; set; }
    public string? DataDir { get; set; }
    public string? Screenshot { get; set; }
    /// <summary>
    /// Zero means no count was given, and each kind of run then picks its own: 60 for a screenshot,
    /// 600 for a plain headless run, a time limit for a headless match.
    /// </summary>
    public int Frames { get; set; }
    public int Seed { get; set; } = Environment.TickCount;
    public string? Sandbox { get; set; }
    public bool Offline { get; set; }
    /// <summary>
    /// Ignored when Offline is set, because BackendLink tests that first.
    /// </summary>
    public string? BackendUrl { get; set; }
    /// <summary>When another copy of the game holds the data folder, play on a temporary one instead of stopping.</summary>
    public bool TemporaryIfBusy { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Mode number 1 to 4 of a match started directly; 0 starts the game at its splash.</summary>
    public int MatchMode { get; set; }
    /// <summary>Map of that match, 1 or 2.</summary>
    public int MatchMap { get; set; } = 1;
    public ZeroRidge.Game.BotSkill BotSkill { get; set; } = ZeroRidge.Game.BotSkill.Normal;
    public bool Autoplay { get; set; }
    public string? ReportPath { get; set; }
    /// <summary>
    /// Frames a second the host runs at: a headless run's steps, a window's aim unless the game sets one, and a
    /// screenshot run's steady step. A match's logical frames stay fixed whatever it is.
    /// </summary>
    public int FrameRate { get; set; } = 60;
    /// <summary>
    /// A single entry is enough for Main to print the list with the usage text and exit with code
    /// 2.
    /// </summary>
    public List<string> Errors { get; } = new();

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own i, so the value is not read again as a switch. It takes
            // whatever comes next, and at the end of the list returns null without moving.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            // A missing value arrives as null, which TryParse rejects, so it is reported just like
            // a malformed one. The message names the switch held in a.
            int NextInt(int fallback)
            {
                var v = Next();
                if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
                o.Errors.Add($"{a} needs a whole number");
                return fallback;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--frames": o.Frames = NextInt(0); break;
                case "--seed": o.Seed = NextInt(o.Seed); break;
                case "--sandbox": o.Sandbox = Next(); break;
                case "--offline": o.Offline = true; break;
                case "--backend": o.BackendUrl = Next(); break;
                case "--temp-if-busy": o.TemporaryIfBusy = true; break;
                case "--match":
                    var m = Next();
                    if (m != null && ZeroRidge.Game.MatchOptions.TryParseMode(m, out int mode)) o.MatchMode = mode;
                    else o.Errors.Add("--match needs tdm, f4a, ctf, hq or 1 to 4");
                    break;
                case "--map":
                    // The fallback 1 passes the range test below, so "--map abc" yields one error
                    // rather than two.
                    int map = NextInt(1);
                    if (map is 1 or 2) o.MatchMap = map;
                    else o.Errors.Add("--map needs 1 or 2");
                    break;
                case "--bot-skill":
                    var k = Next();
                    if (k != null && ZeroRidge.Game.MatchOptions.TryParseSkill(k, out var skill)) o.BotSkill = skill;
                    else o.Errors.Add("--bot-skill needs easy, normal or hard");
                    break;
                case "--autoplay": o.Autoplay = true; break;
                case "--frame-rate":
                    o.FrameRate = NextInt(60);
                    // The rate is later used as 1 / FrameRate, so zero must not get through; a
                    // rejected rate goes back to 60.
                    if (o.FrameRate is < 1 or > 1000) { o.Errors.Add("--frame-rate needs 1 to 1000"); o.FrameRate = 60; }
                    break;
                case "--report": o.ReportPath = Next() ?? ""; if (o.ReportPath.Length == 0) o.Errors.Add("--report needs a file"); break;
                case "--size":
                    var s = Next()?.Split('x');
                    // Width and height change together or not at all. "1280x720" passes; "1280",
                    // "1280x720x2" and "200x720" are refused.
                    if (s?.Length == 2 && int.TryParse(s[0], out int w) && int.TryParse(s[1], out int h) && w >= 320 && h >= 240) { o.Width = w; o.Height = h; }
                    else o.Errors.Add("--size needs WIDTHxHEIGHT");
                    break;
                default: o.Errors.Add($"unknown switch '{a}'"); break;
            }
        }
        // Done after the loop so that the order of --screenshot and --frames does not matter.
        if (o.Screenshot != null && o.Frames <= 0) o.Frames = 60;
        // Also has to wait for the loop, as --match may come after the switches that need it.
        if (o.MatchMode == 0 && (o.Autoplay || o.ReportPath != null)) o.Errors.Add("--autoplay and --report need --match");
        return o;
    }

    public const string Usage =
        "Usage: ZeroRidge [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] [--seed N]\n" +
        "                 [--frame-rate N]\n" +
        "                 [--sandbox NAME] [--offline | --backend URL] [--size WxH]\n" +
        "                 [--match tdm|f4a|ctf|hq|1-4 [--map 1|2] [--bot-skill easy|normal|hard] [--autoplay] [--report FILE]]";
}
