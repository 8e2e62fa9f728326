/*
 * Checks how DrawList turns the renderers in a world into culled, batched and sorted lists, and
 * the fog and mesh detail levels that go with it. Scene makes a host with a camera at the default
 * pose, Put adds renderers, and Build then fills the list for one camera and one quality profile.
 * The same list is rebuilt after a change to show that each Build starts from the current state.
 * The last two tests need no list: one works on RenderSettings, the other on the built-in meshes.
 */
using System.Numerics;

namespace ZeroRidge.Engine.Tests;

public class DrawListTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with "using var _
    /// = host".
    /// </summary>
    static (HeadlessHost Host, Camera Camera) Scene()
    {
        var host = new HeadlessHost();
        var o = host.World.CreateObject("Camera");
        var cam = o.AddComponent<Camera>();
        // Lies beyond the farthest distance tested, 600, so the quality level's draw distance does
        // the culling and not the far clip.
        cam.FarClip = 1000f;
        return (host, cam);
    }

    static MeshRenderer Put(HeadlessHost host, Mesh mesh, Material m, Vector3 at, int layer = 0)
    {
        var o = host.World.CreateObject("Thing");
        o.Layer = layer;
        var r = o.AddComponent<MeshRenderer>().Set(mesh, m);
        o.Transform.Position = at;
        return r;
    }

    [Theory]
    [InlineData(0, 50f, true)]
    [InlineData(0, 100f, false)]
    [InlineData(1, 100f, true)]
    [InlineData(1, 200f, false)]
    [InlineData(2, 200f, true)]
    [InlineData(2, 600f, false)]
    public void DrawDistanceFollowsTheQualityLevel(int level, float distance, bool drawn)
    {
        // The cases bracket each level's limit: between 50 and 100 for level 0, 100 and 200 for
        // level 1, 200 and 600 for level 2. A draw distance moved outside its bracket fails here.
        var (host, cam) = Scene();
        using var _ = host;
        Put(host, Mesh.Box, new Material(), new Vector3(0, 0, distance));
        var list = new DrawList();
        list.Build(cam, QualityProfile.For(level));
        Assert.Equal(drawn ? 1 : 0, list.VisibleCount);
        Assert.Equal(drawn ? 0 : 1, list.CulledCount);
    }

    [Fact]
    public void FrustumLayersAndTheFarClipCull()
    {
        var (host, cam) = Scene();
        using var _ = host;
        // Clears bit 8 and leaves the other layers on, so the object put on layer 8 below is
        // skipped.
        cam.CullingMask = ~(1 << 8);
        Put(host, Mesh.Box, new Material(), new Vector3(0, 0, 10));     // in view
        Put(host, Mesh.Box, new Material(), new Vector3(0, 0, -10));    // behind
        Put(host, Mesh.Box, new Material(), new Vector3(40, 0, 10));    // off to the side
        Put(host, Mesh.Box, new Material(), new Vector3(0, 0, 5), 8);   // on a layer the camera skips
        var big = Put(host, Mesh.Plane, new Material(), new Vector3(0, -1, -30)); // reaches into view
        // The plane's centre is behind the camera, but at this scale its bounds reach in front of
        // it. Culling by centre point alone would lose it.
        big.Transform.LocalScale = new Vector3(10, 1, 10);
        var list = new DrawList();
        list.Build(cam, QualityProfile.For(2));
        Assert.Equal(2, list.VisibleCount);
        // Two culled are the boxes behind and to the side. The box on the masked layer counts
        // neither as visible nor as culled, so the two counts add up to 4 for 5 objects.
        Assert.Equal(2, list.CulledCount);

        // The box at z = 10 now lies past the far clip, which leaves the plane. The box at z = 5
        // is near enough but still masked by its layer.
        cam.FarClip = 8f;
        list.Build(cam, QualityProfile.For(2));
        Assert.Equal(1, list.VisibleCount);
    }

    [Fact]
    public void BatchesGroupByMeshDetailAndMaterialLook()
    {
        var (host, cam) = Scene();
        using var _ = host;
        var grey = new Material(Color.Gray);
        // Even boxes share one material and odd ones each get their own with equal values, so a
        // single batch of 50 shows that batching compares the look and not the object. The
        // positions form a grid of 10 by 5, x from -5 to 4 and y from -2 to 2, inside the view at
        // z = 30.
        for (int i = 0; i < 50; i++) Put(host, Mesh.Box, i % 2 == 0 ? grey : new Material(Color.Gray), new Vector3(i % 10 - 5, i / 10 - 2, 30));
        for (int i = 0; i < 20; i++) Put(host, Mesh.Sphere, new Material(i % 2 == 0 ? Color.Red : Color.Blue), new Vector3(i - 10, 3, 40));
        var tex = new Texture(2, 2);
        Put(host, Mesh.Box, new Material(Color.Gray) { Texture = tex }, new Vector3(0, 0, 20));
        // Differs from the box before it by Tiling alone, which is enough to need a batch of its
        // own.
        Put(host, Mesh.Box, new Material(Color.Gray) { Texture = tex, Tiling = new Vector2(4, 4) }, new Vector3(1, 0, 20));
        var list = new DrawList();
        list.Build(cam, QualityProfile.For(2));
        Assert.Equal(72, list.VisibleCount);
        // Grey boxes (one look in two materials), red spheres, blue spheres, and the two textured boxes.
        Assert.Equal(5, list.Batches.Length);
        int total = 0;
        foreach (var b in list.Batches) total += b.Count;
        Assert.Equal(72, total);
        Assert.Equal(72, list.Transforms.Length);
        Assert.Contains(list.Batches.ToArray(), b => b.Mesh == Mesh.Box && b.Count == 50);

        // A material changed between frames moves to its own batch.
        grey.Color = Color.White;
        list.Build(cam, QualityProfile.For(2));
        // The 25 even boxes turn white while the 25 odd ones stay grey, so the one batch of 50
        // becomes two and the total goes from 5 to 6.
        Assert.Equal(6, list.Batches.Length);

        // Lower quality draws the low-detail sphere, with fewer vertices.
        list.Build(cam, QualityProfile.For(0));
        var sphere = list.Batches.ToArray().First(b => b.Mesh.Shape == PrimitiveShape.Sphere).Mesh;
        Assert.Equal(0, sphere.DetailLevel);
        Assert.True(sphere.VertexCount < Mesh.Sphere.VertexCount / 4);
    }

    [Fact]
    public void TransparentMeshesAreSortedFarToNear()
    {
        var (host, cam) = Scene();
        using var _ = host;
        // An alpha below 1 sends these quads to Transparent, while the opaque box goes to Batches.
        var glass = new Material(new Color(1, 1, 1, 0.5f));
        var near = Put(host, Mesh.Quad, glass, new Vector3(0, 0, 5));
        var far = Put(host, Mesh.Quad, glass, new Vector3(0, 0, 50));
        var mid = Put(host, Mesh.Quad, glass, new Vector3(0, 0, 20));
        Put(host, Mesh.Box, new Material(), new Vector3(0, 0, 30));
        var list = new DrawList();
        list.Build(cam, QualityProfile.For(2));
        // Added as near, far, mid, so neither the order of creation nor its reverse could pass for
        // a sort by distance.
        Assert.Equal(new[] { far, mid, near }, list.Transparent.ToArray());
        Assert.Single(list.Batches.ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void FogEndsByTheDrawDistance(int level)
    {
        using var host = new HeadlessHost();
        var q = QualityProfile.For(level);
        var settings = host.World.GetModule<RenderSettings>();
        // The scene asks for no fog yet, but the draw distance is shorter than the far clip of
        // 1000, so fog is still switched on to end where objects stop being drawn.
        var noSceneFog = settings.EffectiveFog(q, 1000f, Color.White);
        Assert.True(noSceneFog.Enabled);
        Assert.Equal(q.DrawDistance, noSceneFog.End);
        settings.Fog = true;
        // Longer than the draw distance at each level, so the end must be pulled in, and Start
        // must stay in front of it.
        settings.FogEndDistance = 2000f;
        var fog = settings.EffectiveFog(q, 1000f, Color.White);
        Assert.Equal(q.DrawDistance, fog.End);
        Assert.True(fog.Start < fog.End);
        settings.Fog = false;
        Assert.False(settings.EffectiveFog(q, q.DrawDistance - 1f, Color.White).Enabled); // the far clip cuts first: no band needed
    }

    [Fact]
    public void PrimitivesWindOutwardAndFitTheirBounds()
    {
        foreach (var shape in new[] { Mesh.Box, Mesh.Sphere, Mesh.Capsule, Mesh.Cylinder, Mesh.Plane, Mesh.Quad })
            for (int level = 0; level < 3; level++)
            {
                var m = shape.ForDetail(level);
                Assert.Equal(shape.Shape, m.Shape);
                Assert.True(m.TriangleCount > 0);
                Assert.Equal(m.VertexCount, m.Normals.Length);
                Assert.Equal(m.VertexCount, m.UVs.Length);
                var b = shape.LocalBounds;
                // Measures how far a vertex sticks out on each axis and treats inside as zero.
                // With an extent of 0.5, a vertex at 0.6 gives 0.1 and fails, while one at 0.3
                // gives -0.2, which Max raises to 0.
                foreach (var v in m.Vertices) Assert.True(Vector3.Max(Vector3.Abs(v - b.Center) - b.Extents, Vector3.Zero).Length() < 1e-4f, $"{m.Name} vertex {v} outside its bounds");
                var t = m.Triangles;
                for (int i = 0; i < t.Length; i += 3)
                {
                    Vector3 a = m.Vertices[t[i]], bb = m.Vertices[t[i + 1]], c = m.Vertices[t[i + 2]];
                    // The direction of this cross product follows the order of the three corners,
                    // so swapping two of them flips its sign and fails the test below.
                    var cross = Vector3.Cross(bb - a, c - a);
                    // Closed shapes: the face points away from the centre; flat ones: along their normal.
                    var outward = shape == Mesh.Plane || shape == Mesh.Quad ? m.Normals[t[i]] : (a + bb + c) / 3f;
                    Assert.True(Vector3.Dot(cross, outward) > 0f, $"{m.Name} level {level} triangle {i / 3} winds inwards");
                }
            }
        Assert.True(Mesh.Sphere.ForDetail(0).VertexCount < Mesh.Sphere.ForDetail(1).VertexCount);
        Assert.True(Mesh.Capsule.ForDetail(1).VertexCount < Mesh.Capsule.ForDetail(2).VertexCount);
        // A box has no simpler form, so asking for another detail level returns the same shared
        // mesh.
        Assert.Same(Mesh.Box, Mesh.Box.ForDetail(0));
    }
}
