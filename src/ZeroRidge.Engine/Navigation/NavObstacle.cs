using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// Closes the mesh cells under a box (grown by the mesh's agent radius) while enabled, so agents plan around it
/// and re-plan when it appears, moves or goes. Moving it re-marks the cells when its transform changes.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    Vector3 center, size = Vector3.One;
    NavMeshData? markedOn;
    Bounds marked;
    int markedVersion = int.MinValue;

    public Vector3 Center { get => center; set { center = value; markedVersion = int.MinValue; } }
    public Vector3 Size { get => size; set { size = Vector3.Abs(value); markedVersion = int.MinValue; } }

    NavigationWorld Nav => World.GetModule<NavigationWorld>();

    internal override void EnableInternal() => Nav.Add(this);
    internal override void DisableInternal() => Nav.Remove(this);

    Bounds Footprint(NavMeshData mesh)
    {
        var t = Transform;
        var c = t.TransformPoint(center);
        var e = size * 0.5f * Vector3.Abs(t.LossyScale);
        var r = t.Rotation;
        var ext = Vector3.Abs(Vector3.Transform(new Vector3(e.X, 0, 0), r)) + Vector3.Abs(Vector3.Transform(new Vector3(0, e.Y, 0), r)) + Vector3.Abs(Vector3.Transform(new Vector3(0, 0, e.Z), r));
        var grow = new Vector3(mesh.Settings.AgentRadius, 0f, mesh.Settings.AgentRadius);
        return Bounds.FromMinMax(c - ext - grow, c + ext + grow);
    }

    internal void Apply()
    {
        var mesh = Nav.Mesh;
        if (mesh == null || markedOn != null) return;
        marked = Footprint(mesh);
        mesh.MarkBox(marked, +1);
        markedOn = mesh;
        markedVersion = Transform.Version;
    }

    internal void Release()
    {
        markedOn?.MarkBox(marked, -1);
        markedOn = null;
    }

    internal void Refresh()
    {
        if (markedOn == Nav.Mesh && markedVersion == Transform.Version) return;
        Release();
        Apply();
    }
}
