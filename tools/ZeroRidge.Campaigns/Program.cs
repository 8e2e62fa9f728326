using System.Globalization;
using ZeroRidge.Campaigns;

// Fault campaigns run on demand, longer than the seeded runs the tests make. Usage:
//   ZeroRidge.Campaigns NAME [--seed N] [--iterations N]
// Exit code 0 when every case kept its promises, 1 when one did not, 2 for a bad command line.
// The window play-through: ZeroRidge.Campaigns window-playthrough OUT_DIR [MODE] [MAP 1-2] (under xvfb-run -a),
// MODE as the game's --match takes it (tdm, f4a, ctf, hq or 1-4).
if (args.Length >= 2 && args[0] == WindowPlayThrough.Name)
{
    int mode = 1, map = 1;
    if ((args.Length > 2 && !ZeroRidge.Game.MatchOptions.TryParseMode(args[2], out mode))
        || (args.Length > 3 && (!int.TryParse(args[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out map) || map is < 1 or > 2)))
    {
        Console.Error.WriteLine("usage: ZeroRidge.Campaigns window-playthrough OUT_DIR [tdm|f4a|ctf|hq|1-4] [1|2]");
        return 2;
    }
    return await WindowPlayThrough.RunAsync(args[1], mode, map - 1);
}
var names = Campaigns.Names;
if (args.Length == 0 || args[0] is "-h" or "--help" || !names.Contains(args[0]))
{
    Console.Error.WriteLine("usage: ZeroRidge.Campaigns NAME [--seed N] [--iterations N]");
    Console.Error.WriteLine("campaigns: " + string.Join(", ", names));
    return 2;
}
int seed = 1, iterations = 0;
for (int i = 1; i < args.Length; i++)
{
    bool last = i + 1 >= args.Length;
    switch (args[i])
    {
        case "--seed" when !last && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed): i++; break;
        case "--iterations" when !last && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out iterations) && iterations > 0: i++; break;
        default:
            Console.Error.WriteLine($"unknown or incomplete switch '{args[i]}'");
            return 2;
    }
}
var report = await Campaigns.RunAsync(args[0], seed, iterations == 0 ? null : iterations);
Console.WriteLine(report.Summary());
return report.Failures.Count == 0 ? 0 : 1;
