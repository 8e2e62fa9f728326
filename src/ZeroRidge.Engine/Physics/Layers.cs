namespace ZeroRidge.Engine;

/// <summary>Layer numbers and names. Layer 2 is left out of ray casts unless a mask names it.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    /// <summary>Screen interface objects.</summary>
    public const int UI = 5;

    /// <summary>Every layer.</summary>
    public const int AllMask = -1;
    /// <summary>Every layer but <see cref="IgnoreRaycast"/>: what queries use when no mask is given.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    static readonly object gate = new();
    static readonly string[] names = CreateNames();

    static string[] CreateNames()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[Default] = "Default";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[UI] = "UI";
        return n;
    }

    /// <summary>Names a layer (project set-up); the built-in names (layers 0, 2 and 5) can be replaced too.</summary>
    public static void SetName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        lock (gate) names[layer] = name ?? "";
    }

    public static string LayerToName(int layer)
    {
        if ((uint)layer > 31) return "";
        lock (gate) return names[layer];
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (gate)
            for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static int MaskOf(int layer) => (uint)layer > 31 ? 0 : 1 << layer;
    public static bool Contains(int mask, int layer) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;
}

/// <summary>A set of layers as a bit mask; converts to and from int.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public int Value { get; }
    public LayerMask(int value) { Value = value; }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public static LayerMask Everything => new(Layers.AllMask);
    public static LayerMask Nothing => new(0);
    public static LayerMask DefaultRaycast => new(Layers.DefaultRaycastMask);

    public bool Contains(int layer) => Layers.Contains(Value, layer);
    public LayerMask With(int layer) => new(Value | Layers.MaskOf(layer));
    public LayerMask Without(int layer) => new(Value & ~Layers.MaskOf(layer));

    public static LayerMask GetMask(params string[] layerNames) => new(Layers.GetMask(layerNames));
    public static int NameToLayer(string name) => Layers.NameToLayer(name);
    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
