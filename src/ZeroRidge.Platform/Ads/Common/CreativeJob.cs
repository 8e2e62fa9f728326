using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Ads;

/// <summary>
/// Paints a creative on a worker thread while the simulated ad server "responds". The SDK takes the texture on
/// the frame loop when the response is due; should painting still be running then, it waits for it, so a seeded
/// run raises its callbacks on the same frames whatever the machine's speed.
/// </summary>
public sealed class CreativeJob
{
    readonly Task<Painter> task;
    readonly string name;

    CreativeJob(Task<Painter> task, string name) { this.task = task; this.name = name; }

    public static CreativeJob Start(string name, Func<Painter> paint) => new(Task.Run(paint), name);

    public bool IsDone => task.IsCompleted;

    /// <summary>The painted texture, or null (logged by the caller) when painting failed.</summary>
    public Texture? Take(out string? error)
    {
        error = null;
        try
        {
            if (!task.Wait(TimeSpan.FromSeconds(5))) { error = "creative painting timed out"; return null; }
            var t = task.Result.ToTexture(name);
            t.Smooth = false;
            return t;
        }
        catch (Exception e) { error = e.GetBaseException().Message; return null; }
    }
}
