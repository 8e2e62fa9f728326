namespace ZeroRidge.Engine;

/// <summary>What there is to draw: enabled cameras (in depth order), renderers, lights, particles, texts and labels.</summary>
public sealed class RenderRegistry : EngineModule
{
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Label> Labels = new();
    public readonly List<Light> Lights = new();
    public readonly List<ParticleSystem> ParticleSystems = new();
    public readonly List<TextMesh> TextMeshes = new();
    /// <summary>What the window host drew in the last frame (all zero headless).</summary>
    public RenderStats Stats { get; } = new();

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The light that shades the scene: the brightest enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            foreach (var l in Lights)
                if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    /// <summary>First of the modules, before anything moves this logical frame.</summary>
    public override int Order => int.MinValue;

    /// <summary>
    /// With fixed frame steps in a window, keeps each camera's and renderer's pose from the end of the last logical
    /// frame, so real frames between logical ones can be drawn part of the way to the next.
    /// </summary>
    protected internal override void OnFrameBegin()
    {
        if (World.FixedFrameStep <= 0f || World.Renderer == null) return;
        int frame = World.Time.FrameCount;
        for (int i = 0; i < Renderers.Count; i++) Renderers[i].KeepPreviousPose(frame);
        for (int i = 0; i < Cameras.Count; i++) Cameras[i].KeepPreviousPose(frame);
    }

    internal void Add(Camera c) { if (!Cameras.Contains(c)) { Cameras.Add(c); SortCameras(); } }
    internal void Remove(Camera c) => Cameras.Remove(c);

    /// <summary>Stable insertion sort by depth: equal depths keep the order they were enabled in.</summary>
    internal void SortCameras()
    {
        for (int i = 1; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            int j = i - 1;
            while (j >= 0 && Cameras[j].Depth > c.Depth) { Cameras[j + 1] = Cameras[j]; j--; }
            Cameras[j + 1] = c;
        }
    }

    // Where each renderer sits, so a level's worth of them can go without a search each; draw order does not matter.
    readonly Dictionary<MeshRenderer, int> rendererSlots = new();

    internal void Add(MeshRenderer r) { if (rendererSlots.TryAdd(r, Renderers.Count)) Renderers.Add(r); }

    internal void Remove(MeshRenderer r)
    {
        if (!rendererSlots.Remove(r, out int i)) return;
        int last = Renderers.Count - 1;
        var moved = Renderers[last];
        Renderers[i] = moved;
        if (moved != r) rendererSlots[moved] = i;
        Renderers.RemoveAt(last);
    }
    internal void Add(Label l) => Labels.Add(l);
    internal void Remove(Label l) => Labels.Remove(l);
    internal void Add(Light l) { if (!Lights.Contains(l)) Lights.Add(l); }
    internal void Remove(Light l) => Lights.Remove(l);
    internal void Add(ParticleSystem p) { if (!ParticleSystems.Contains(p)) ParticleSystems.Add(p); }
    internal void Remove(ParticleSystem p) => ParticleSystems.Remove(p);
    internal void Add(TextMesh t) => TextMeshes.Add(t);
    internal void Remove(TextMesh t) => TextMeshes.Remove(t);
}

/// <summary>Counts from the last drawn frame, filled in by the window host.</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; set; }
    public int MeshesDrawn { get; set; }
    /// <summary>Renderers that culling removed, over all cameras.</summary>
    public int Culled { get; set; }
    public int Frame { get; set; }
}
