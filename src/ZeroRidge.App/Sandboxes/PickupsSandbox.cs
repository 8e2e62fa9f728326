using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// The gameplay player on map 1, standing at a pick-up stand and looking at its medkit: the use prompt under the
/// crosshair names it and the key that takes it.
/// Keys:
///   W A S D, mouse   walk and look           F   pick up what is in view (it comes back 30 s later)
///   I                the inventory (a medkit there restores health)
/// </summary>
[Sandbox("pickups")]
public sealed class PickupsSandbox : ISandbox
{
    public void Build(World world, Scene scene)
    {
        var prepared = MapSet.PrepareAll(world.Resources.ContentRoot);
        var set = MapSet.Build(world, prepared, 0);
        var rig = GamePlayPlayer.Build(world);
        set.Shown?.ApplyAtmosphere(rig.Camera);
        var map = set.Shown;
        if (map == null) return;
        Transform? spot = null;
        for (int i = 0; i < map.Pickups.Length; i++)
            if (map.Data.Markers.Find(m => m.Kind == MapMarkerKind.Pickup && m.Position == map.Pickups[i].Position)?.Item == "health") { spot = map.Pickups[i]; break; }
        spot ??= map.PlayerSpawn;
        // Stand just over a metre from the stand, south of it, looking down at the item on top.
        var feet = spot.Position + new Vector3(0, 0, -1.05f);
        rig.Controller.Teleport(feet);
        var eye = feet + new Vector3(0, rig.Controller.EyeHeight, 0);
        var item = spot.Position + new Vector3(0, PickupSpot.StandHeight + 0.15f, 0);
        var d = item - eye;
        float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        rig.Controller.SetLook(0f, pitch);
    }
}
