using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>The binned surface-area split both bounding-volume trees are built with.</summary>
internal static class SahBins
{
    /// <summary>Half the surface area of a box: proportional to the chance a random ray meets it.</summary>
    public static float HalfArea(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>
    /// The bin boundary with the least surface-area cost (bins below it go left), or -1 when every boundary leaves
    /// one side empty.
    /// </summary>
    public static int BestSplit(ReadOnlySpan<int> binCount, ReadOnlySpan<Vector3> binMin, ReadOnlySpan<Vector3> binMax, int count)
    {
        int bins = binCount.Length;
        Span<float> leftCost = stackalloc float[bins];
        Vector3 amin = new(float.PositiveInfinity), amax = new(float.NegativeInfinity);
        int acc = 0;
        for (int b = 0; b < bins - 1; b++)
        {
            acc += binCount[b];
            if (binCount[b] > 0) { amin = Vector3.Min(amin, binMin[b]); amax = Vector3.Max(amax, binMax[b]); }
            leftCost[b] = acc == 0 ? 0f : acc * HalfArea(amin, amax);
        }
        float best = float.PositiveInfinity;
        int split = -1;
        amin = new(float.PositiveInfinity); amax = new(float.NegativeInfinity);
        acc = 0;
        for (int b = bins - 1; b > 0; b--)
        {
            acc += binCount[b];
            if (binCount[b] > 0) { amin = Vector3.Min(amin, binMin[b]); amax = Vector3.Max(amax, binMax[b]); }
            float cost = leftCost[b - 1] + (acc == 0 ? 0f : acc * HalfArea(amin, amax));
            if (acc > 0 && acc < count && cost < best) { best = cost; split = b; }
        }
        return split;
    }
}
