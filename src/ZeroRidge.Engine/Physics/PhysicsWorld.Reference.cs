using System.Numerics;

namespace ZeroRidge.Engine;

public sealed partial class PhysicsWorld
{
    // Reference answers for tests and benchmarks: every collider tested in turn with the same narrow phase and the
    // same filters as the trees use, so any difference is the trees' fault.

    /// <summary>The nearest hit of a ray (or a sphere swept along it, <paramref name="inflate"/> &gt; 0) by testing every collider.</summary>
    internal bool CastBruteForce(Vector3 origin, Vector3 direction, float inflate, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        if (!ValidDir(ref direction) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        SyncForQuery();
        bool found = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!PassesFilter(c, layerMask, triggers)) continue;
            if (Geometry.Cast(c.shape, origin, direction, maxDistance, inflate, out float t, out var n) && (!found || t < hit.Distance))
            {
                found = true;
                maxDistance = t;
                hit = new RaycastHit { Distance = t, Normal = n, Collider = c, Point = origin + direction * t - n * inflate };
            }
        }
        return found;
    }

    internal bool RaycastBruteForce(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
        => CastBruteForce(origin, direction, 0f, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider a ray (or swept sphere) reaches within <paramref name="maxDistance"/>, in collider order.</summary>
    internal int CastAllBruteForce(Vector3 origin, Vector3 direction, float inflate, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        if (!ValidDir(ref direction) || !(maxDistance > 0f) || !IsFinite(origin)) return 0;
        SyncForQuery();
        int count = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!PassesFilter(c, layerMask, triggers)) continue;
            if (!Geometry.Cast(c.shape, origin, direction, maxDistance, inflate, out float t, out var n)) continue;
            if (count < results.Length) results[count] = new RaycastHit { Distance = t, Normal = n, Collider = c, Point = origin + direction * t - n * inflate };
            count++;
        }
        return count;
    }

    /// <summary>How many colliders touch <paramref name="shape"/>; as many as fit are written to <paramref name="results"/>.</summary>
    internal int OverlapBruteForce(in WorldShape shape, Collider[]? results, int layerMask, QueryTriggers triggers)
    {
        if (!IsFinite(shape.Min) || !IsFinite(shape.Max)) return 0;
        SyncForQuery();
        int count = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!PassesFilter(c, layerMask, triggers) || !Geometry.Overlap(shape, c.shape)) continue;
            if (results != null && count < results.Length) results[count] = c;
            count++;
        }
        return count;
    }
}
