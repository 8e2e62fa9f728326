/*
 * Turns lifecycle hooks into text entries, so a test can assert their order across several
 * behaviours that share one list. Trace must be set before a hook fires.
 */
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Core;

/// <summary>Writes every hook it receives into a shared trace as "Name.Hook".</summary>
public class TraceBehaviour : Behaviour
{
    public List<string> Trace = null!;
    public string Label = "";
    public bool StepHooks;
    public Action<TraceBehaviour>? OnCreatedAction;

    void Add(string hook) => Trace.Add($"{(Label.Length > 0 ? Label : Name)}.{hook}");
    /// <summary>
    /// The entry goes in before the action runs, so whatever the action triggers is listed after
    /// Created.
    /// </summary>
    protected override void OnCreated() { Add("Created"); OnCreatedAction?.Invoke(this); }
    protected override void OnEnabled() => Add("Enabled");
    protected override void OnStarted() => Add("Started");
    protected override void OnFrameStep() { if (StepHooks) Add("Frame"); }
    protected override void OnAfterFrameStep() { if (StepHooks) Add("After"); }
    protected override void OnDisabled() => Add("Disabled");
    protected override void OnDestroyed() => Add("Destroyed");
}
