/*
 * Checks that the log's level decides whether an interpolated line is built at all, using side
 * effects in the holes as evidence. Counted records how often it is formatted and the local Hole
 * how often it is evaluated, so a skipped line must leave both counters alone.
 */
namespace ZeroRidge.Engine.Tests.Core;

public class LogTests
{
    sealed class Counted
    {
        public int Formats;
        public override string ToString() { Formats++; return "counted"; }
    }

    /// <summary>
    /// Debug expects two lines because the world's log and the static Log both write to this host's
    /// log.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Debug, 2, 1)]
    [InlineData(LogLevel.Info, 0, 1)]
    [InlineData(LogLevel.Warning, 0, 0)]
    public void InterpolatedLinesBelowTheLevelAreNeitherFormattedNorEvaluated(LogLevel minimum, int debugLines, int infoLines)
    {
        using var host = new HeadlessHost(logLevel: minimum);
        var value = new Counted();
        int evaluated = 0;
        int Hole() { evaluated++; return 7; }

        host.World.Log.Debug($"d {value} {Hole()}");
        Log.Debug($"static d {value} {Hole()}");
        host.World.Log.Info($"i {value} {Hole(),4:00}");

        Assert.Equal(debugLines, host.Log.Lines.Count(l => l.Level == LogLevel.Debug));
        Assert.Equal(infoLines, host.Log.Lines.Count(l => l.Level == LogLevel.Info));
        Assert.Equal(debugLines + infoLines, value.Formats);
        Assert.Equal(debugLines + infoLines, evaluated);
        // Hole gives 7, the format 00 makes it "07", and width 4 pads that to "  07"; with the
        // space before the hole, three spaces follow "counted".
        if (infoLines > 0) Assert.Contains("i counted   07", host.Log.Messages);
        if (debugLines > 0) Assert.Contains("static d counted 7", host.Log.Messages);
    }

    [Fact]
    public void ALevelChangedAtRunTimeIsSeenByTheNextLine()
    {
        using var host = new HeadlessHost(logLevel: LogLevel.Info);
        var log = host.World.Log;
        int n = 3;
        log.Debug($"hidden {n}");
        log.MinimumLevel = LogLevel.Debug;
        log.Debug($"shown {n}");
        Assert.Equal(new[] { "shown 3" }, host.Log.Messages);
    }
}
