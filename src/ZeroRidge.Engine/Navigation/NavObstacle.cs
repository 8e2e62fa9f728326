using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// Closes the mesh cells under a box (grown by each mesh's agent radius) while enabled, on every mesh the world has in
/// use, so agents plan around it and re-plan when it appears, moves or goes. Moving it re-marks the cells when its
/// transform changes.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    Vector3 center, size = Vector3.One;
    readonly List<(NavMeshData Mesh, Bounds Box)> marks = new(2);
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

    // A move within the cells already closed changes nothing on any mesh: agents need not hear of it.
    bool SameCellsEverywhere()
    {
        if (marks.Count == 0 || markedVersion == int.MinValue) return false;
        for (int i = 0; i < marks.Count; i++)
            if (!marks[i].Mesh.SameCells(marks[i].Box, Footprint(marks[i].Mesh))) return false;
        return true;
    }

    internal void Release()
    {
        for (int i = 0; i < marks.Count; i++) marks[i].Mesh.MarkBox(marks[i].Box, -1);
        marks.Clear();
    }

    /// <summary>Marks again when the obstacle moved onto other cells, or when <paramref name="force"/> (the meshes in
    /// use changed).</summary>
    internal void Refresh(bool force)
    {
        if (!force && markedVersion == Transform.Version) return;
        if (!force && SameCellsEverywhere()) { markedVersion = Transform.Version; return; }
        Release();
        var meshes = Nav.LiveMeshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var box = Footprint(meshes[i]);
            meshes[i].MarkBox(box, +1);
            marks.Add((meshes[i], box));
        }
        markedVersion = Transform.Version;
    }
}
