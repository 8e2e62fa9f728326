namespace ZeroRidge.Engine;

/// <summary>A bus of the mixer that sources play into; its volume multiplies its parent's.</summary>
public sealed class AudioMixerGroup
{
    float volume = 1f;

    public string Name { get; }
    public AudioMixer Mixer { get; }
    public AudioMixerGroup? Parent { get; }

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent) { Mixer = mixer; Name = name; Parent = parent; }

    /// <summary>Linear gain of this group alone, 0 (silent) … 1 (full).</summary>
    public float Volume { get => volume; internal set => volume = value; }

    /// <summary>Gain after every group above it.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = volume;
            for (var g = Parent; g != null; g = g.Parent) v *= g.volume;
            return v;
        }
    }

    /// <summary>"Master/Music" style path from the top group.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;
    public override string ToString() => Path;
}

/// <summary>
/// Groups that sources play into (Master with Music and SFX below it by default) and float parameters exposed by
/// name that set a group's volume on one linear scale, 0 silent … 1 full. Values outside that range are clamped.
/// </summary>
public sealed class AudioMixer
{
    readonly List<AudioMixerGroup> groups = new();
    readonly Dictionary<string, (AudioMixerGroup Group, float Default)> exposed = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IEnumerable<string> ExposedParameters => exposed.Keys;

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    /// <summary>The game's usual mixer: Master, Music and SFX, exposing "MasterVolume", "MusicVolume" and "SFXVolume".</summary>
    public static AudioMixer CreateDefault(string name = "Mixer")
    {
        var m = new AudioMixer(name);
        var music = m.AddGroup("Music");
        var sfx = m.AddGroup("SFX");
        m.Expose("MasterVolume", m.Master);
        m.Expose("MusicVolume", music);
        m.Expose("SFXVolume", sfx);
        return m;
    }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent != null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(g);
        return g;
    }

    /// <summary>Makes a group's volume settable by <paramref name="parameter"/>; the group starts at <paramref name="defaultValue"/>.</summary>
    public void Expose(string parameter, AudioMixerGroup group, float defaultValue = 1f)
    {
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        exposed[parameter] = (group, Sanitize(defaultValue));
        values.Remove(parameter);
        group.Volume = Sanitize(defaultValue);
    }

    /// <summary>Groups whose path ends with (or whose name equals) <paramref name="subPath"/>; "" or "Master" finds all.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in groups)
        {
            if (string.IsNullOrEmpty(subPath) || g.Name == subPath || g.Path.EndsWith("/" + subPath, StringComparison.Ordinal)
                || g.Path.StartsWith(subPath + "/", StringComparison.Ordinal) || g.Path == subPath)
                found.Add(g);
        }
        return found.ToArray();
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups) if (g.Name == name || g.Path == name) return g;
        return null;
    }

    /// <summary>Sets an exposed parameter; false (and one warning per name) when it is not exposed.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!exposed.TryGetValue(name, out var e)) { Warn(name); return false; }
        float v = Sanitize(value);
        values[name] = v;
        e.Group.Volume = v;
        return true;
    }

    /// <summary>The parameter's current value (its default when never set or cleared).</summary>
    public bool GetFloat(string name, out float value)
    {
        if (!exposed.TryGetValue(name, out var e)) { value = 0f; return false; }
        value = values.TryGetValue(name, out var v) ? v : e.Default;
        return true;
    }

    /// <summary>Returns the parameter to its default.</summary>
    public bool ClearFloat(string name)
    {
        if (!exposed.TryGetValue(name, out var e)) { Warn(name); return false; }
        values.Remove(name);
        e.Group.Volume = e.Default;
        return true;
    }

    static float Sanitize(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    void Warn(string name)
    {
        if (warned.Add(name)) World.CurrentOrNull?.Log.Warning($"Audio mixer '{Name}' has no exposed parameter '{name}'.");
    }

    public override string ToString() => Name;
}
