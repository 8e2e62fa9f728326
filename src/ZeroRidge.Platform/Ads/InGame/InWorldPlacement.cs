using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Ads.InGame;

/// <summary>
/// An ad placement in the 3D world: put it on a quad (a unit square in its local XY plane, sized by the object's
/// scale) with a mesh renderer. Once the in-world SDK has started it fills the quad with a test creative texture;
/// a press on the quad through the SDK's camera opens the placement's link.
/// </summary>
public sealed class InWorldPlacement : Behaviour
{
    CreativeJob? job;
    int jobTimer;

    /// <summary>Identifies the placement in reports and in its link.</summary>
    public string PlacementId { get; set; } = "placement";
    /// <summary>Opened on a click; only absolute https links open.</summary>
    public string? ClickUrl { get; set; }
    /// <summary>Pixel size of the creative texture; its aspect should match the quad's.</summary>
    public int TextureWidth { get; set; } = 1024;
    public int TextureHeight { get; set; } = 512;
    public Texture? CreativeTexture { get; private set; }
    public bool IsFilled => CreativeTexture != null;
    public bool ImpressionRecorded { get; internal set; }
    internal float ViewSeconds;
    public int ClickCount { get; internal set; }

    public string EffectiveUrl => ClickUrl ?? "https://localhost/zero-ridge/test-ads/in-world/" + Uri.EscapeDataString(PlacementId);

    /// <summary>When it starts running: joins the SDK's placements.</summary>
    protected override void OnEnabled() => InWorldAdSdk.Instance.Register(this);

    /// <summary>When it stops running: leaves them.</summary>
    protected override void OnDisabled() => InWorldAdSdk.Instance.Unregister(this);

    internal void Fill(InWorldAdSdk sdk, bool personalised)
    {
        if (job != null || IsDestroyed) return;
        var brief = new CreativeBrief("IN-WORLD ADS", "IN-WORLD PLACEMENT", "ZERO RIDGE TEST AD", new Color(0.2f, 0.62f, 0.4f))
        {
            Detail = "PLACEMENT " + PlacementId.ToUpperInvariant(),
            NonPersonalised = !personalised,
        };
        int w = Math.Clamp(TextureWidth, 32, 2048), h = Math.Clamp(TextureHeight, 32, 2048);
        job = CreativeJob.Start("in-world " + PlacementId, () => TestCreativeArt.WorldPoster(brief, w, h));
        float latency = sdk.Simulation.NextLatency(sdk.Runtime.Random);
        jobTimer = sdk.Runtime.After(latency, () =>
        {
            var j = job;
            job = null;
            if (j == null || IsDestroyed) return;
            var tex = j.Take(out var err);
            if (tex == null) { World.Log.Error(InWorldAdSdk.LogPrefix + "Placement " + PlacementId + " creative failed: " + err); return; }
            tex.Smooth = true;
            CreativeTexture = tex;
            ImpressionRecorded = false;
            ViewSeconds = 0;
            if (GetComponent<MeshRenderer>() is { } r) r.Material = new Material(Color.White, "in-world ad") { Texture = tex, Unlit = true };
            sdk.OnFilled(this);
        });
    }

    internal void CancelFill(InWorldAdSdk sdk)
    {
        if (jobTimer != 0) sdk.Runtime.Cancel(jobTimer);
        jobTimer = 0;
        job = null;
    }

    /// <summary>Where a ray meets the quad (either face), if it does within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector2 uv)
    {
        distance = 0; uv = default;
        var t = Transform;
        var n = t.Forward;
        float denom = Vector3.Dot(ray.Direction, n);
        if (MathF.Abs(denom) < 1e-6f) return false;
        var center = t.Position;
        float d = Vector3.Dot(center - ray.Origin, n) / denom;
        if (d < 0 || d > maxDistance) return false;
        var p = ray.GetPoint(d) - center;
        var s = t.LossyScale;
        if (MathF.Abs(s.X) < 1e-6f || MathF.Abs(s.Y) < 1e-6f) return false;
        float u = Vector3.Dot(p, t.Right) / MathF.Abs(s.X);
        float v = Vector3.Dot(p, t.Up) / MathF.Abs(s.Y);
        if (MathF.Abs(u) > 0.5f || MathF.Abs(v) > 0.5f) return false;
        distance = d;
        uv = new Vector2(u + 0.5f, v + 0.5f);
        return true;
    }
}
