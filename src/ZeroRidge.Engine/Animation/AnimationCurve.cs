namespace ZeroRidge.Engine;

/// <summary>How a curve moves from one key to the next.</summary>
public enum CurveInterpolation { Linear, Constant, Smooth }

/// <summary>A value over time given by keys; before the first key and after the last it holds their values.</summary>
public sealed class AnimationCurve
{
    readonly List<(float Time, float Value)> keys = new();

    public CurveInterpolation Interpolation { get; set; } = CurveInterpolation.Linear;
    public int KeyCount => keys.Count;
    public float Duration => keys.Count == 0 ? 0f : keys[^1].Time;

    public AnimationCurve() { }
    public AnimationCurve(params (float Time, float Value)[] keyframes) { foreach (var k in keyframes) AddKey(k.Time, k.Value); }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new((t0, v0), (t1, v1));
    public static AnimationCurve Constant(float value) => new((0f, value));
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new((t0, v0), (t1, v1)) { Interpolation = CurveInterpolation.Smooth };

    /// <summary>Adds a key, keeping keys sorted by time; a key at an existing time replaces it.</summary>
    public AnimationCurve AddKey(float time, float value)
    {
        int i = 0;
        while (i < keys.Count && keys[i].Time < time) i++;
        if (i < keys.Count && keys[i].Time == time) keys[i] = (time, value);
        else keys.Insert(i, (time, value));
        return this;
    }

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo]; var b = keys[hi];
        float u = (time - a.Time) / (b.Time - a.Time);
        return Interpolation switch
        {
            CurveInterpolation.Constant => a.Value,
            CurveInterpolation.Smooth => a.Value + (b.Value - a.Value) * (u * u * (3f - 2f * u)),
            _ => a.Value + (b.Value - a.Value) * u,
        };
    }
}

/// <summary>
/// Where an animated value goes: a setter on the animator's object, or on a descendant found by a slash path
/// ("Panel/Icon"). Clips that share one binding blend on it (cross-fades, layers).
/// </summary>
public sealed class PropertyBinding
{
    public string? Path { get; }
    public Action<SceneObject, float> Setter { get; }
    public string Name { get; }
    /// <summary>Called once per target after a pose has set all of its animated properties, for a target that turns
    /// several properties into one change (a bone's three angles into one rotation): the setters then only store.</summary>
    public Action<SceneObject>? Commit { get; init; }

    public PropertyBinding(string name, Action<SceneObject, float> setter, string? path = null)
    {
        Name = name;
        Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        Path = string.IsNullOrEmpty(path) ? null : path;
    }
}

/// <summary>An event on a clip's timeline: a named method on the object's behaviours, or a delegate.</summary>
public sealed class AnimationEvent
{
    public float Time { get; init; }
    /// <summary>Method called on every running behaviour of the animator's object that has it (no parameter, or one
    /// string, float, int or <see cref="AnimationEvent"/> parameter).</summary>
    public string? FunctionName { get; init; }
    public Action<Animator>? Callback { get; init; }
    public string StringParameter { get; init; } = "";
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }
}

/// <summary>A timeline of property curves, bone curves, root motion and events. One clip may be used by many
/// states and animators.</summary>
public sealed partial class AnimationClip : Motion
{
    internal readonly List<(PropertyBinding Binding, AnimationCurve Curve)> curves = new();
    internal readonly List<AnimationEvent> events = new();
    float length;

    public string Name { get; }
    /// <summary>Seconds; at least the end of the last curve or event.</summary>
    public float Length { get => length; set => length = MathF.Max(value, 1e-4f); }
    public bool Loop { get; set; }
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip(string name, float length = 1f, bool loop = false)
    {
        Name = name;
        this.length = MathF.Max(length, 1e-4f);
        Loop = loop;
    }

    public AnimationClip AddCurve(PropertyBinding binding, AnimationCurve curve)
    {
        curves.Add((binding, curve));
        if (curve.Duration > length) length = curve.Duration;
        return this;
    }

    /// <summary>A curve with its own binding, for a value only this clip animates.</summary>
    public AnimationClip AddCurve(string name, AnimationCurve curve, Action<SceneObject, float> setter, string? path = null)
        => AddCurve(new PropertyBinding(name, setter, path), curve);

    public AnimationClip AddEvent(float time, string functionName, string stringParameter = "")
        => AddEvent(new AnimationEvent { Time = time, FunctionName = functionName, StringParameter = stringParameter });

    public AnimationClip AddEvent(float time, Action<Animator> callback)
        => AddEvent(new AnimationEvent { Time = time, Callback = callback });

    public AnimationClip AddEvent(AnimationEvent e)
    {
        int i = 0;
        while (i < events.Count && events[i].Time <= e.Time) i++;
        events.Insert(i, e);
        if (e.Time > length) length = e.Time;
        return this;
    }
}
