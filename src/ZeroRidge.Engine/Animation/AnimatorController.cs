namespace ZeroRidge.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorParameter
{
    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; init; }
    public int DefaultInt { get; init; }
    public bool DefaultBool { get; init; }
    internal AnimatorParameter(string name, AnimatorParameterType type) { Name = name; Type = type; }
}

public readonly struct AnimatorCondition
{
    public string Parameter { get; }
    public AnimatorConditionMode Mode { get; }
    public float Threshold { get; }
    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f) { Parameter = parameter; Mode = mode; Threshold = threshold; }
}

/// <summary>A move from one state (or from any state) to another when its conditions hold.</summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> conditions = new();
    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;
    /// <summary>Also wait until the source state's normalised time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Cross-fade length in seconds (0: switch at once).</summary>
    public float Duration { get; set; }
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>For any-state transitions: may fire while the destination is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    internal AnimatorTransition(AnimatorState destination) { Destination = destination; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f) { conditions.Add(new AnimatorCondition(parameter, mode, threshold)); return this; }
    /// <summary>A bool that is true, or a trigger that is set (and is then consumed).</summary>
    public AnimatorTransition If(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorTransition IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot);
    public AnimatorTransition Greater(string parameter, float value) => When(parameter, AnimatorConditionMode.Greater, value);
    public AnimatorTransition Less(string parameter, float value) => When(parameter, AnimatorConditionMode.Less, value);
    public AnimatorTransition EqualTo(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);
    public AnimatorTransition NotEqualTo(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEqual, value);
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f) { HasExitTime = true; ExitTime = normalizedTime; return this; }
    public AnimatorTransition WithDuration(float seconds) { Duration = MathF.Max(0f, seconds); return this; }
    public AnimatorTransition WithOffset(float normalizedTime) { Offset = normalizedTime; return this; }
}

/// <summary>A state of a layer: a clip, a blend tree, or nothing (an empty state of one second), a speed and its
/// transitions.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();
    public string Name { get; }
    public int NameHash { get; }
    /// <summary>What the state plays.</summary>
    public Motion? Motion { get; set; }
    /// <summary>The state's clip; null when it plays a blend tree or nothing.</summary>
    public AnimationClip? Clip { get => Motion as AnimationClip; set => Motion = value; }
    public BlendTree? BlendTree => Motion as BlendTree;
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter multiplied into the speed, if set.</summary>
    public string? SpeedParameter { get; set; }
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    /// <summary>Seconds: the clip's length, or a blend tree's first child's (the length a tree plays at depends on
    /// its parameters; the animator's state info gives the current one).</summary>
    public float Length => Motion switch { AnimationClip c => c.Length, BlendTree t => Animator.NominalLength(t), _ => 1f };
    /// <summary>A clip's own loop flag; a blend tree loops when its first child does.</summary>
    public bool Loop => Animator.Loops(Motion);
    internal int index;

    internal AnimatorState(string name, Motion? motion) { Name = name; NameHash = Animator.StringToHash(name); Motion = motion; }

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorLayerDefinition
{
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorTransition> anyState = new();
    public string Name { get; }
    public float DefaultWeight { get; set; }
    /// <summary>Replace the pose below (by weight, on the masked bones) or add to it.</summary>
    public AnimatorLayerBlendMode BlendMode { get; set; } = AnimatorLayerBlendMode.Override;
    /// <summary>The bones this layer may change; null for every bone.</summary>
    public BoneMask? Mask { get; set; }
    /// <summary>The state a layer starts in; the first added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    internal AnimatorLayerDefinition(string name, float weight) { Name = name; DefaultWeight = weight; }

    public AnimatorState AddState(string name, AnimationClip? clip = null) => AddState(name, (Motion?)clip);

    /// <summary>A state playing a clip or a blend tree.</summary>
    public AnimatorState AddState(string name, Motion? motion)
    {
        if (FindState(name) != null) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(name, motion) { index = states.Count };
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    internal AnimatorState? FindState(int hash)
    {
        foreach (var s in states) if (s.NameHash == hash) return s;
        return null;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        anyState.Add(t);
        return t;
    }
}

/// <summary>
/// What an animator plays, defined in code: parameters, and layers of states with transitions. One controller is
/// shared by every animator that uses it; each animator keeps its own parameter values and playing states.
/// </summary>
public sealed class AnimatorController
{
    internal readonly List<AnimatorParameter> parameters = new();
    internal readonly List<AnimatorLayerDefinition> layers = new();

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorLayerDefinition> Layers => layers;
    /// <summary>The first layer (weight 1), made with the controller.</summary>
    public AnimatorLayerDefinition BaseLayer => layers[0];

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        layers.Add(new AnimatorLayerDefinition("Base Layer", 1f));
    }

    public AnimatorLayerDefinition AddLayer(string name, float weight = 0f)
    {
        var l = new AnimatorLayerDefinition(name, weight);
        layers.Add(l);
        return l;
    }

    /// <summary>A layer that changes only the bones of <paramref name="mask"/> (an upper body firing while the legs walk).</summary>
    public AnimatorLayerDefinition AddLayer(string name, float weight, BoneMask? mask, AnimatorLayerBlendMode mode = AnimatorLayerBlendMode.Override)
    {
        var l = AddLayer(name, weight);
        l.Mask = mask;
        l.BlendMode = mode;
        return l;
    }

    AnimatorController Add(AnimatorParameter p)
    {
        foreach (var e in parameters) if (e.Name == p.Name) throw new ArgumentException($"Parameter '{p.Name}' is defined twice.");
        parameters.Add(p);
        return this;
    }

    public AnimatorController AddFloat(string name, float value = 0f) => Add(new AnimatorParameter(name, AnimatorParameterType.Float) { DefaultFloat = value });
    public AnimatorController AddInt(string name, int value = 0) => Add(new AnimatorParameter(name, AnimatorParameterType.Int) { DefaultInt = value });
    public AnimatorController AddBool(string name, bool value = false) => Add(new AnimatorParameter(name, AnimatorParameterType.Bool) { DefaultBool = value });
    public AnimatorController AddTrigger(string name) => Add(new AnimatorParameter(name, AnimatorParameterType.Trigger));
}
