using System.Collections;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The kit's instruction queue: after a short delay it shows one instruction at a time over a dimming overlay,
/// lifts that instruction's target (a button, a read-out) above the overlay so the player sees what it is about,
/// and once the player has gone through the whole queue reports the objective as complete.
/// </summary>
public sealed class GameTutorial : Behaviour
{
    /// <summary>One entry of the queue.</summary>
    public sealed class Tutorial
    {
        /// <summary>1-based place in the queue.</summary>
        public int QueueID;
        /// <summary>The instruction with its button.</summary>
        public SceneObject? Instruction;
        /// <summary>What the instruction is about, lifted above the overlay while it shows.</summary>
        public Transform? TargetObject;
        /// <summary>The target's own parent, recorded at start.</summary>
        public Transform? ParentCache;
    }

    public float InstructionDelay = 1f;
    public float TimeScale = ARCSettings.GetDefaultTimeScale();
    public List<Tutorial> Instructions = new();
    public SceneObject? TutorialPanel;
    public int count;
    public WaitSeconds? Delay;

    /// <summary>Called once before the first frame: wires the buttons, hides the instructions and queues the first one.</summary>
    protected override void OnStarted()
    {
        TutorialPanel?.SetActive(false);
        Delay = new WaitSeconds(InstructionDelay);
        foreach (var t in Instructions)
        {
            if (t.Instruction == null) { World.Log.Warning($"GameTutorial: instruction {t.QueueID} has no object; it is skipped."); continue; }
            t.Instruction.GetComponentInChildren<Button>(true)?.OnClick.AddListener(QueueInstruction);
            t.Instruction.SetActive(false);
            t.ParentCache = t.TargetObject?.Parent;
        }
        QueueInstruction();
    }

    /// <summary>Numbers the queue in list order (an authoring step).</summary>
    public void SpecifyIndex()
    {
        for (int i = 0; i < Instructions.Count; i++) Instructions[i].QueueID = i + 1;
    }

    /// <summary>Each instruction's button: puts everything back, then shows the next one, or reports the queue done.</summary>
    public void QueueInstruction()
    {
        World.Time.TimeScale = ARCSettings.GetDefaultTimeScale();
        foreach (var t in Instructions)
            if (t.TargetObject != null && t.TargetObject.Parent != t.ParentCache) t.TargetObject.SetParent(t.ParentCache, true);
        TutorialPanel?.SetActive(false);
        if (count == Instructions.Count)
        {
            GameManager.Instance.ObjectiveComplete();
            return;
        }
        count += 1;
        StartRoutine(Show());
    }

    IEnumerator Show()
    {
        yield return Delay;
        TutorialPanel?.SetActive(true);
        World.Time.TimeScale = TimeScale;
        foreach (var t in Instructions)
        {
            bool now = t.QueueID == count;
            t.Instruction?.SetActive(now);
            if (now && t.TargetObject != null && TutorialPanel != null) t.TargetObject.SetParent(TutorialPanel.Transform, true);
        }
    }
}
