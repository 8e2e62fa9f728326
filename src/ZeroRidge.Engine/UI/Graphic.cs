using System.Numerics;

namespace ZeroRidge.Engine.UI;

/// <summary>
/// Something a canvas draws in its rectangle: an image, a raw image or a text. Drawn in hierarchy order (later
/// siblings over earlier ones); hit by the pointer when <see cref="RaycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Behaviour
{
    Color color = Color.White;
    bool raycastTarget = true;
    internal Color stateTint = Color.White;  // a selectable's hover/pressed/disabled look, multiplied in
    internal int version;                    // bumped by anything that changes the geometry
    UiVertex[] mesh = new UiVertex[6];
    int meshCount;
    int builtStamp = -1, builtVersion = -1;
    UiRect? rect;

    public Color Color { get => color; set { if (color != value) { color = value; Changed(false); } } }
    /// <summary>Whether the pointer hits this graphic (and so what lies under it does not get the pointer).</summary>
    public bool RaycastTarget { get => raycastTarget; set { if (raycastTarget != value) { raycastTarget = value; Changed(false); } } }

    public UiRect Rect => rect ??= SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>The tint a selectable's transition currently applies.</summary>
    public Color StateTint => stateTint;

    /// <summary>Marks the geometry stale (subclasses call this from their setters).</summary>
    protected void Changed(bool geometry = true)
    {
        if (geometry) version++;
        if (Owner != null) UiSystem.NoteChange(World);
    }

    internal void SetStateTint(Color c)
    {
        if (stateTint == c) return;
        stateTint = c;
        Changed(false);
    }

    internal override void OnAttachedInternal()
    {
        var r = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
        rect = r;
        r.graphic = this;
        Changed();
    }

    internal override void OnDetachedInternal()
    {
        if (rect != null && rect.graphic == this) rect.graphic = null;
        Changed();
    }

    internal override void EnableInternal() => Changed(false);
    internal override void DisableInternal() => Changed(false);

    /// <summary>Builds the geometry in the rectangle's own space (pivot at the origin).</summary>
    internal abstract void BuildMesh(MeshBuilder mb, Rect r);

    /// <summary>Appends this graphic's drawing; <paramref name="alpha"/> is the groups' alpha.</summary>
    internal virtual void Emit(UiDrawList list, UiRect r, float alpha)
    {
        if (builtStamp != r.layoutStamp || builtVersion != version)
        {
            var mb = MeshBuilder.Shared;
            mb.Begin(r.toCanvas);
            BuildMesh(mb, r.rect);
            mb.CopyTo(ref mesh, out meshCount);
            builtStamp = r.layoutStamp; builtVersion = version;
        }
        var tint = color * stateTint;
        tint.A *= alpha;
        if (tint.A <= 0f || meshCount == 0) return;
        // A released texture shows nothing until new pixels arrive (an ad whose media was let go), not a blank box.
        var texture = MeshTexture;
        if (texture != null && texture.IsReleased) return;
        list.AddTriangles(this, texture, mesh.AsSpan(0, meshCount), tint);
    }

    /// <summary>The texture the mesh samples (null: plain colour).</summary>
    internal virtual Texture? MeshTexture => null;

    /// <summary>Triangles as last built, in canvas space (vertex colours before the tint). For tests and tools.</summary>
    public ReadOnlySpan<UiVertex> BuiltMesh => mesh.AsSpan(0, meshCount);
}

/// <summary>Collects triangles in a rectangle's own space and moves them to canvas space.</summary>
internal sealed class MeshBuilder
{
    [ThreadStatic] static MeshBuilder? shared;
    public static MeshBuilder Shared => shared ??= new MeshBuilder();

    UiVertex[] verts = new UiVertex[64];
    int count;
    Matrix3x2 m;

    public void Begin(Matrix3x2 toCanvas) { count = 0; m = toCanvas; }

    public void Triangle(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Color color)
    {
        if (count + 3 > verts.Length) Array.Resize(ref verts, verts.Length * 2);
        verts[count++] = new UiVertex(Vector2.Transform(a, m), ua, color);
        verts[count++] = new UiVertex(Vector2.Transform(b, m), ub, color);
        verts[count++] = new UiVertex(Vector2.Transform(c, m), uc, color);
    }

    /// <summary>A quad by its lower-left and upper-right corners and the UVs at those corners.</summary>
    public void Quad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var a = min; var b = new Vector2(min.X, max.Y); var c = max; var d = new Vector2(max.X, min.Y);
        var ua = uvMin; var ub = new Vector2(uvMin.X, uvMax.Y); var uc = uvMax; var ud = new Vector2(uvMax.X, uvMin.Y);
        Triangle(a, ua, b, ub, c, uc, color);
        Triangle(a, ua, c, uc, d, ud, color);
    }

    public void CopyTo(ref UiVertex[] target, out int n)
    {
        if (target.Length < count) target = new UiVertex[Math.Max(count, target.Length * 2)];
        Array.Copy(verts, target, count);
        n = count;
    }
}
