using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// How many path plans and cover searches this world's bots may start in one frame. A bot that finds the frame's
/// share taken tries again next frame, so a crowd that wants to re-plan at once spreads over a few frames instead of
/// making one frame many times slower than the rest.
/// </summary>
public sealed class BotThinkBudget
{
    static readonly WorldLocal<BotThinkBudget> of = new(() => new BotThinkBudget());
    public static BotThinkBudget Current => of.Value;

    /// <summary>Path plans bots may ask for a frame; each then runs in slices over the next frames (the agents plan over
    /// frames), so this keeps the queue of plans short rather than the frame itself.</summary>
    public int PathsPerFrame { get; set; } = 1;
    /// <summary>Cover searches a frame (each up to ten mesh samples and ten rays).</summary>
    public int CoverSearchesPerFrame { get; set; } = 1;

    int frame = -1, paths, covers;

    /// <summary>Plans and searches granted so far, for benchmarks and the match's diagnostics.</summary>
    public long PathsGranted { get; private set; }
    public long CoverSearchesGranted { get; private set; }

    void Roll(World world)
    {
        int f = world.Time.FrameCount;
        if (f == frame) return;
        frame = f;
        paths = covers = 0;
    }

    public bool TakePath(World world)
    {
        Roll(world);
        if (paths >= PathsPerFrame) return false;
        paths++;
        PathsGranted++;
        return true;
    }

    public bool TakeCoverSearch(World world)
    {
        Roll(world);
        if (covers >= CoverSearchesPerFrame) return false;
        covers++;
        CoverSearchesGranted++;
        return true;
    }
}
