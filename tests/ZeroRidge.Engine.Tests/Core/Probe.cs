using System.Collections;

namespace ZeroRidge.Engine.Tests.Core;

/// <summary>
/// A behaviour that writes each hook it receives as "Label.Hook" and can run a test's action inside any hook,
/// so a test can destroy, deactivate, add components or start routines at exactly that point.
/// </summary>
public class Probe : Behaviour
{
    public List<string> Trace = new();
    public string Label = "";
    public Action<Probe>? AtCreated, AtEnabled, AtStarted, AtFrame, AtAfter, AtDisabled, AtDestroyed;

    string Who => Label.Length > 0 ? Label : Name;
    public void Add(string what) => Trace.Add($"{Who}.{what}");

    protected override void OnCreated() { Add("Created"); AtCreated?.Invoke(this); }
    protected override void OnEnabled() { Add("Enabled"); AtEnabled?.Invoke(this); }
    protected override void OnStarted() { Add("Started"); AtStarted?.Invoke(this); }
    protected override void OnFrameStep() { Add("Frame"); AtFrame?.Invoke(this); }
    protected override void OnAfterFrameStep() { Add("After"); AtAfter?.Invoke(this); }
    protected override void OnDisabled() { Add("Disabled"); AtDisabled?.Invoke(this); }
    protected override void OnDestroyed() { Add("Destroyed"); AtDestroyed?.Invoke(this); }

    /// <summary>Adds a probe to an object with its fields set first (creation runs inside AddComponent).</summary>
    public static Probe On(SceneObject o, List<string> trace, string label = "", Action<Probe>? created = null)
    {
        var p = new Probe { Trace = trace, Label = label, AtCreated = created };
        o.AddComponent(p);
        return p;
    }

    /// <summary>Counts frames while it runs; the test reads <see cref="Ticks"/>.</summary>
    public int Ticks;
    public IEnumerator Ticker() { while (true) { Ticks++; yield return null; } }
}

/// <summary>A behaviour with no per-frame hooks, for routines and timed calls only.</summary>
public sealed class Host : Behaviour
{
    public int Calls;
    public List<string> Log = new();
    public void Ping() => Calls++;
}
