using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// A small town car: body, cabin with dark glass, lights and four wheels named "Wheel FL" … "Wheel RR" (children
/// of "Wheels", to be spun about their own right axis). A kinematic body with a box collider, so it pushes and
/// blocks like a solid while whoever drives it moves it along its route.
/// </summary>
public static class CarModel
{
    public static SceneObject Build(World world, string name, Color paint, Transform? parent = null)
    {
        var car = world.CreateObject(name, parent);
        car.Tag = "Car";
        var body = car.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = car.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.85f, 0);
        box.Size = new Vector3(1.8f, 1.3f, 4.1f);

        var paintMat = new Material(paint, "car paint");
        var glass = new Material(new Color(0.12f, 0.16f, 0.2f), "car glass");
        var trim = new Material(new Color(0.1f, 0.1f, 0.11f), "car trim");
        Part(world, car, "Body", Mesh.Box, paintMat, new Vector3(0, 0.7f, 0), new Vector3(1.8f, 0.7f, 4.1f));
        Part(world, car, "Cabin", Mesh.Box, paintMat, new Vector3(0, 1.3f, -0.25f), new Vector3(1.6f, 0.55f, 2.1f));
        Part(world, car, "Windscreen", Mesh.Box, glass, new Vector3(0, 1.3f, 0.82f), new Vector3(1.5f, 0.45f, 0.05f));
        Part(world, car, "Side Windows", Mesh.Box, glass, new Vector3(0, 1.32f, -0.25f), new Vector3(1.62f, 0.4f, 1.8f));
        Part(world, car, "Bumper F", Mesh.Box, trim, new Vector3(0, 0.45f, 2.06f), new Vector3(1.82f, 0.22f, 0.12f));
        Part(world, car, "Bumper R", Mesh.Box, trim, new Vector3(0, 0.45f, -2.06f), new Vector3(1.82f, 0.22f, 0.12f));
        var head = new Material(new Color(1f, 0.97f, 0.85f), "head light") { Unlit = true };
        var tail = new Material(new Color(0.8f, 0.08f, 0.06f), "tail light") { Unlit = true };
        Part(world, car, "Head Light L", Mesh.Box, head, new Vector3(-0.62f, 0.78f, 2.06f), new Vector3(0.34f, 0.14f, 0.04f));
        Part(world, car, "Head Light R", Mesh.Box, head, new Vector3(0.62f, 0.78f, 2.06f), new Vector3(0.34f, 0.14f, 0.04f));
        Part(world, car, "Tail Light L", Mesh.Box, tail, new Vector3(-0.65f, 0.8f, -2.06f), new Vector3(0.3f, 0.14f, 0.04f));
        Part(world, car, "Tail Light R", Mesh.Box, tail, new Vector3(0.65f, 0.8f, -2.06f), new Vector3(0.3f, 0.14f, 0.04f));

        var wheels = world.CreateObject("Wheels", car.Transform);
        var tyre = new Material(new Color(0.08f, 0.08f, 0.08f), "tyre");
        foreach (var (wn, x, z) in new[] { ("Wheel FL", -0.85f, 1.3f), ("Wheel FR", 0.85f, 1.3f), ("Wheel RL", -0.85f, -1.3f), ("Wheel RR", 0.85f, -1.3f) })
        {
            var w = world.CreateObject(wn, wheels.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.36f, z);
            var tyreObj = world.CreateObject("Tyre", w.Transform);
            // The cylinder's axis is its local Y: lie it along the axle.
            tyreObj.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
            tyreObj.Transform.LocalScale = new Vector3(0.72f, 0.13f, 0.72f);
            tyreObj.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, tyre);
        }
        return car;
    }

    static void Part(World world, SceneObject car, string name, Mesh mesh, Material m, Vector3 pos, Vector3 size)
    {
        var o = world.CreateObject(name, car.Transform);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Set(mesh, m);
    }
}
