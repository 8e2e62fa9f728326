/*
 * Assembles a static figure out of scaled boxes and one sphere. Build creates an empty root
 * object, makes the materials, then calls its local function Piece once per part. Piece hangs each
 * part directly under the root, so moving or turning the returned root carries the whole figure,
 * while no part follows another.
 */
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// A soldier for the menus' stand, made of primitive pieces: boots, legs, a vest over the suit, arms holding a
/// rifle across the chest, a head under a helmet. Its feet are at the object's origin, facing +z.
/// </summary>
public static class SoldierFigure
{
    public static SceneObject Build(World world, string name, Color suit, Color gear)
    {
        var root = world.CreateObject(name);
        var suitM = new Material(suit, "Suit");
        var gearM = new Material(gear, "Gear");
        var skinM = new Material(new Color(0.78f, 0.62f, 0.5f), "Skin");
        var darkM = new Material(new Color(0.1f, 0.1f, 0.11f), "Boots");
        var gunM = new Material(new Color(0.16f, 0.17f, 0.18f), "Rifle");
        // Positions and sizes are in the root's space. As the parts are siblings, one part's
        // stretched scale never distorts another; without euler the rotation is left as created.
        void Piece(string part, Mesh mesh, Material m, Vector3 at, Vector3 size, Vector3? euler = null)
        {
            var o = world.CreateObject(part, root.Transform);
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = size;
            if (euler is { } e) o.Transform.LocalRotation = MathUtil.Euler(e);
            o.AddComponent<MeshRenderer>().Set(mesh, m);
        }
        // Side mirrors a part across x = 0 by flipping its x and its yaw or roll, but not its
        // pitch: the forearms sit at x = -0.2 and 0.2 with yaws of 30 and -30 degrees.
        foreach (var side in new[] { -1f, 1f })
        {
            // The centre height is half the boot's height (0.06 of 0.12), which puts the sole at y
            // = 0; change both together.
            Piece("Boot", Mesh.Box, darkM, new Vector3(0.11f * side, 0.06f, 0.03f), new Vector3(0.14f, 0.12f, 0.26f));
            Piece("Leg", Mesh.Box, suitM, new Vector3(0.11f * side, 0.5f, 0), new Vector3(0.15f, 0.78f, 0.17f));
            Piece("Knee Pad", Mesh.Box, gearM, new Vector3(0.11f * side, 0.46f, 0.09f), new Vector3(0.12f, 0.12f, 0.04f));
            Piece("Upper Arm", Mesh.Box, suitM, new Vector3(0.27f * side, 1.3f, 0.02f), new Vector3(0.11f, 0.3f, 0.12f), new Vector3(-20, 0, 8 * side));
            Piece("Forearm", Mesh.Box, suitM, new Vector3(0.2f * side, 1.12f, 0.18f), new Vector3(0.1f, 0.1f, 0.3f), new Vector3(0, -30 * side, 0));
            Piece("Hand", Mesh.Box, skinM, new Vector3(0.12f * side, 1.12f, 0.32f), new Vector3(0.08f, 0.08f, 0.09f));
        }
        Piece("Hips", Mesh.Box, suitM, new Vector3(0, 0.93f, 0), new Vector3(0.36f, 0.16f, 0.2f));
        Piece("Torso", Mesh.Box, suitM, new Vector3(0, 1.22f, 0), new Vector3(0.42f, 0.46f, 0.22f));
        // Larger than the torso in width and depth (0.46 by 0.27 against 0.42 by 0.22), so it
        // encloses it instead of being hidden inside.
        Piece("Vest", Mesh.Box, gearM, new Vector3(0, 1.24f, 0.01f), new Vector3(0.46f, 0.38f, 0.27f));
        Piece("Pouches", Mesh.Box, gearM, new Vector3(0, 1.08f, 0.14f), new Vector3(0.34f, 0.1f, 0.06f));
        Piece("Neck", Mesh.Box, skinM, new Vector3(0, 1.5f, 0), new Vector3(0.1f, 0.08f, 0.1f));
        Piece("Head", Mesh.Box, skinM, new Vector3(0, 1.63f, 0.01f), new Vector3(0.19f, 0.22f, 0.21f));
        Piece("Helmet", Mesh.Sphere, gearM, new Vector3(0, 1.71f, 0), new Vector3(0.27f, 0.2f, 0.28f));
        Piece("Goggles", Mesh.Box, darkM, new Vector3(0, 1.66f, 0.11f), new Vector3(0.17f, 0.05f, 0.02f));
        // The rifle across the chest, muzzle to the soldier's left.
        Piece("Rifle", Mesh.Box, gunM, new Vector3(-0.02f, 1.16f, 0.3f), new Vector3(0.72f, 0.07f, 0.06f), new Vector3(0, 0, 14));
        // Magazine and stock are not children of the rifle, so each repeats its 14 degree roll; a
        // new tilt means changing all three and their positions.
        Piece("Magazine", Mesh.Box, gunM, new Vector3(0.02f, 1.08f, 0.3f), new Vector3(0.05f, 0.14f, 0.05f), new Vector3(0, 0, 14));
        Piece("Stock", Mesh.Box, gunM, new Vector3(0.32f, 1.22f, 0.3f), new Vector3(0.14f, 0.11f, 0.05f), new Vector3(0, 0, 14));
        return root;
    }
}
