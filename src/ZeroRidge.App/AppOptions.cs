using System.Globalization;

namespace ZeroRidge.App;

/// <summary>Command-line switches of the game.</summary>
public sealed class AppOptions
{
    public bool Headless { get; set; }
    public string? DataDir { get; set; }
    public string? Screenshot { get; set; }
    public int Frames { get; set; }
    public int Seed { get; set; } = Environment.TickCount;
    public string? Sandbox { get; set; }
    public bool Offline { get; set; }
    public string? BackendUrl { get; set; }
    /// <summary>When another copy of the game holds the data folder, play on a temporary one instead of stopping.</summary>
    public bool TemporaryIfBusy { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public List<string> Errors { get; } = new();

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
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
                case "--size":
                    var s = Next()?.Split('x');
                    if (s?.Length == 2 && int.TryParse(s[0], out int w) && int.TryParse(s[1], out int h) && w >= 320 && h >= 240) { o.Width = w; o.Height = h; }
                    else o.Errors.Add("--size needs WIDTHxHEIGHT");
                    break;
                default: o.Errors.Add($"unknown switch '{a}'"); break;
            }
        }
        if (o.Screenshot != null && o.Frames <= 0) o.Frames = 60;
        return o;
    }

    public const string Usage =
        "Usage: ZeroRidge [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] [--seed N]\n" +
        "                 [--sandbox NAME] [--offline | --backend URL] [--size WxH]";
}
