using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game.Tests.Maps;

/// <summary>What the navigation mesh says is walkable, a player's body can walk: up the ramps and stairs onto the roofs.</summary>
public sealed class MapClimbTests(ShippedMapsFixture fixture) : IClassFixture<ShippedMapsFixture>
{
    public static TheoryData<string, int, float, float, float, float, float, float> Climbs => new()
    {
        // name, map, start x and z, heading (yaw), seconds walked, roof height, a z beyond the top
        { "garage ramp", 0, -28f, -28f, 180f, 7f, 4.45f, -44f },
        { "café stairs", 0, -32f, 33f, 0f, 6f, 6.45f, 47f },
        { "depot ramp", 0, -68f, -47f, 180f, 9f, 8.3f, -66f },
        { "hall roof ramp", 1, 12f, -35f, 0f, 14f, 15.3f, 0f },
    };

    [Theory, MemberData(nameof(Climbs))]
    public void A_walker_climbs_onto_the_roof_the_mesh_reaches(string name, int map, float x, float z, float yaw, float seconds, float height, float endZ)
    {
        var p = fixture.Maps[map];
        using var host = TestHosts.Shipped();
        host.World.MakeCurrent();
        MapBuilder.Build(host.World, p.Map!, "Map");
        host.Step();
        var start = new Vector3(x, 0.3f, z);
        Assert.True(p.NavMesh!.SamplePosition(start, out var ground, 1f), name);
        var walker = host.World.CreateObject("Walker");
        walker.Transform.Position = ground.Position + new Vector3(0, 0.05f, 0);
        var capsule = walker.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0); capsule.Height = 1.8f; capsule.Radius = 0.3f;
        var motor = walker.AddComponent<CharacterMotor>();
        var heading = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, yaw, 0));
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            motor.SimpleMove(heading * 3f);
            host.Step();
        }
        var at = walker.Transform.Position;
        Assert.True(MathF.Abs(at.Y - height) < 0.3f, $"{name}: ended at {at}");
        Assert.True(yaw == 0f ? at.Z > endZ : at.Z < endZ, $"{name}: ended at {at}");
        // And the mesh has that roof in the same region as the start.
        Assert.True(p.NavMesh.SamplePosition(at, out var top, 1f));
        Assert.Equal(p.NavMesh.RegionAt(ground.Position), p.NavMesh.RegionAt(top.Position));
    }
}
