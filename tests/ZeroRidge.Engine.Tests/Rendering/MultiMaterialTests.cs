/*
 * Checks meshes made of several sub-meshes, from building them to drawing each part with its own
 * material. TrafficLight builds a mesh of four parts, Light places it with a list of materials,
 * and DrawList.Build sorts the parts into opaque batches or the transparent list. Each part is
 * itself a Mesh, reached through GetSubMesh and pointing back through PartOf. The later tests
 * cover what happens to those parts when the triangles change, and how MeshBuilder treats a
 * negative scale.
 */
using System.Numerics;

namespace ZeroRidge.Engine.Tests;

public class MultiMaterialTests
{
    /// <summary>A traffic light as one mesh: the housing in sub-mesh 0, the red, amber and green lamps in sub-meshes 1–3.</summary>
    static Mesh TrafficLight()
    {
        var b = new MeshBuilder("TrafficLight");
        b.Add(Mesh.Box, new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(0.4f, 1.2f, 0.3f), subMesh: 0);
        // The lamps go down from y = 1.4 to 1.0 and 0.6 as sub-meshes 1, 2 and 3. Their negative z
        // puts them on the side facing the camera, which Scene places at z = -10.
        for (int i = 0; i < 3; i++) b.Add(Mesh.Sphere, new Vector3(0, 1.4f - i * 0.4f, -0.16f), Quaternion.Identity, new Vector3(0.25f), subMesh: i + 1);
        return b.Build();
    }

    static (HeadlessHost Host, Camera Camera) Scene()
    {
        var host = new HeadlessHost();
        var cam = host.World.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -10);
        return (host, cam);
    }

    static MeshRenderer Light(HeadlessHost host, Mesh mesh, Vector3 at, params Material[] materials)
    {
        var r = host.World.CreateObject("Light").AddComponent<MeshRenderer>().Set(mesh, materials);
        r.Transform.Position = at;
        return r;
    }

    [Fact]
    public void Each_part_of_a_mesh_is_drawn_with_its_own_material_and_lights_share_their_batches()
    {
        var mesh = TrafficLight();
        Assert.Equal(4, mesh.SubMeshCount);
        Assert.Equal(Mesh.Box.TriangleCount, mesh.GetSubMesh(0).TriangleCount);
        Assert.Equal(Mesh.Sphere.TriangleCount, mesh.GetSubMesh(3).TriangleCount);
        var housing = new Material(Color.Gray, "Housing");
        Material red = new(Color.Red, "Red"), green = new(Color.Green, "Green"), off = new(Color.Black, "Off");
        var (host, cam) = Scene();
        using var _ = host;
        Light(host, mesh, new Vector3(-1, 0, 0), housing, red, off, off);
        Light(host, mesh, new Vector3(1, 0, 0), housing, off, off, green);
        var list = new DrawList();
        list.Build(cam, QualityProfile.For(2));

        Assert.Equal(2, list.VisibleCount);
        var drawn = new List<(int Part, string Material, int Count)>();
        foreach (var batch in list.Batches)
        {
            Assert.Same(mesh, batch.Mesh.PartOf);
            // Reads the part's index from the last character but one of its name, so this relies
            // on the name's format and on indices of a single digit.
            drawn.Add((int.Parse(batch.Mesh.Name[^2..^1]), batch.Material.Name, batch.Count));
        }
        // Tuples compare by part first and then by material name, so the check doesn't depend on
        // the order in which batches are produced.
        drawn.Sort();
        // Two lights of four parts give 8 draws. The housings share a batch, and so do the unlit
        // lamps of part 2, which leaves 6. "Off" still appears three times because different parts
        // are different meshes.
        Assert.Equal(new[] { (0, "Housing", 2), (1, "Off", 1), (1, "Red", 1), (2, "Off", 2), (3, "Green", 1), (3, "Off", 1) }, drawn);
        Assert.Equal(6, list.Batches.Length);
    }

    [Fact]
    public void Missing_materials_repeat_the_last_and_a_see_through_part_is_drawn_with_the_transparent_ones()
    {
        var mesh = TrafficLight();
        var (host, cam) = Scene();
        using var _ = host;
        var glass = new Material(new Color(1, 1, 1, 0.4f), "Glass");
        // Two materials for four parts: the housing takes the first, and parts 1 to 3 fall back to
        // the last one, the glass.
        var r = Light(host, mesh, Vector3.Zero, new Material(Color.Gray, "Housing"), glass);
        Assert.Same(glass, r.GetMaterial(3));
        Assert.Equal(2, r.MaterialCount);
        var list = new DrawList();
        list.Build(cam, QualityProfile.For(1));
        // Counts the renderer once, although its parts are split between one opaque batch and
        // three transparent entries.
        Assert.Equal(1, list.VisibleCount);
        Assert.Equal("Housing", Assert.Single(list.Batches.ToArray()).Material.Name);
        Assert.Equal(3, list.Transparent.Length);
        foreach (var m in list.TransparentMaterials) Assert.Same(glass, m);

        // Back to one material: every part draws with it.
        r.Material = new Material(Color.Blue, "Paint");
        // Replacing the whole array drops the glass, so the lamps now fall back to the opaque
        // paint and leave the transparent list.
        r.Materials = new[] { r.Material };
        list.Build(cam, QualityProfile.For(1));
        Assert.Empty(list.Transparent.ToArray());
        Assert.All(list.Batches.ToArray(), b => Assert.Equal("Paint", b.Material.Name));
    }

    [Fact]
    public void Parts_are_made_once_and_again_only_after_the_mesh_changes_and_bad_counts_are_refused()
    {
        var mesh = TrafficLight();
        var part = mesh.GetSubMesh(1);
        Assert.Same(part, mesh.GetSubMesh(1));
        int version = part.Version;
        // Cuts off the last triangle, which belongs to sub-mesh 3. The old ranges no longer match
        // the index count, so SetSubMeshes has to be called with counts that add up to the new
        // total.
        mesh.Triangles = mesh.Triangles[..^3];
        // These add up to 15 triangles, not the mesh's total, so they are refused.
        Assert.Throws<ArgumentException>(() => mesh.SetSubMeshes(12, 1, 1, 1));
        int sphere = Mesh.Sphere.TriangleCount;
        mesh.SetSubMeshes(Mesh.Box.TriangleCount, sphere, sphere, sphere - 1);
        // The existing part object is refilled and not replaced, so references held elsewhere stay
        // valid. The changed Version is what shows that its contents differ.
        Assert.Same(part, mesh.GetSubMesh(1));
        Assert.NotEqual(version, part.Version); // the device uploads it again
        Assert.Equal(sphere - 1, mesh.GetSubMesh(3).TriangleCount);
        // The range is a start and a length in indices, not triangles, hence the factor of 3. Part
        // 1 starts right after the box.
        Assert.Equal((Mesh.Box.TriangleCount * 3, sphere * 3), mesh.GetSubMeshRange(1));
        Assert.Same(Mesh.Box, Mesh.Box.GetSubMesh(0));
    }

    [Fact]
    public void A_mirrored_piece_keeps_its_faces_turned_outwards()
    {
        // A scale of -1 on one axis mirrors the box, which reverses the winding of each triangle.
        // The builder has to swap the corners back, and the normals must be mirrored to match; the
        // loop checks both.
        var mesh = new MeshBuilder("Mirrored").Add(Mesh.Box, new Vector3(2, 0, 0), Quaternion.Identity, new Vector3(-1, 1, 1)).Build();
        var v = mesh.Vertices; var t = mesh.Triangles; var n = mesh.Normals;
        var centre = new Vector3(2, 0, 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var faceCentre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(cross, faceCentre - centre) > 0f, $"triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(n[t[i]], faceCentre - centre) > 0f, $"normal of triangle {i / 3} points inwards");
        }
    }
}
