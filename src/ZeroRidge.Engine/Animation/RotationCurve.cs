using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// A rotation over time given by quaternion keys. Linear is a slerp from key to key; Smooth is a spherical cubic
/// through the keys (no stop at each key, so a swinging limb keeps its speed); Constant holds each key. A curve
/// whose last key equals its first is a cycle: the smooth form then runs through the seam without a kink.
/// </summary>
public sealed class RotationCurve
{
    readonly List<float> times = new();
    readonly List<Quaternion> values = new();
    // Keys on one hemisphere and the smooth form's inner control points, rebuilt after a key changes. Both are
    // published together, so animators of parallel worlds sharing one clip read a consistent pair.
    sealed record Prepared(Quaternion[] Aligned, Quaternion[] Controls);
    volatile Prepared? prepared;

    public CurveInterpolation Interpolation { get; set; } = CurveInterpolation.Linear;
    public int KeyCount => times.Count;
    public float Duration => times.Count == 0 ? 0f : times[^1];

    public RotationCurve() { }
    public RotationCurve(CurveInterpolation interpolation, params (float Time, Quaternion Value)[] keys)
    {
        Interpolation = interpolation;
        foreach (var k in keys) AddKey(k.Time, k.Value);
    }

    /// <summary>Keys given as Euler angles in degrees (pitch about x, yaw about y, roll about z).</summary>
    public static RotationCurve FromEuler(CurveInterpolation interpolation, params (float Time, Vector3 Degrees)[] keys)
    {
        var c = new RotationCurve { Interpolation = interpolation };
        foreach (var k in keys) c.AddKey(k.Time, MathUtil.Euler(k.Degrees));
        return c;
    }

    /// <summary>Adds a key, keeping keys sorted by time; a key at an existing time replaces it. A zero or
    /// non-finite quaternion is ignored (it has no rotation to give).</summary>
    public RotationCurve AddKey(float time, Quaternion value)
    {
        float len = value.Length();
        if (!float.IsFinite(time) || !(len > 1e-6f) || !float.IsFinite(len)) return this;
        value = Quaternion.Normalize(value);
        int i = CurveKeys.InsertAt(times, time);
        if (i < times.Count && times[i] == time) values[i] = value;
        else { times.Insert(i, time); values.Insert(i, value); }
        prepared = null;
        return this;
    }

    public Quaternion Evaluate(float time)
    {
        int n = times.Count;
        if (n == 0) return Quaternion.Identity;
        var (aligned, controls) = prepared ?? Prepare();
        if (n == 1 || time <= times[0]) return aligned[0];
        if (time >= times[n - 1]) return aligned[n - 1];
        CurveKeys.Find(times, time, out int lo, out float u);
        return Interpolation switch
        {
            CurveInterpolation.Constant => aligned[lo],
            CurveInterpolation.Smooth => Squad(aligned[lo], aligned[lo + 1], controls[lo], controls[lo + 1], u),
            _ => Quaternion.Slerp(aligned[lo], aligned[lo + 1], u),
        };
    }

    Prepared Prepare()
    {
        int n = times.Count;
        var aligned = new Quaternion[n];
        var controls = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var q = values[i];
            // Neighbouring keys on the same hemisphere, so interpolation takes the short way round.
            if (i > 0 && Quaternion.Dot(aligned[i - 1], q) < 0f) q = -q;
            aligned[i] = q;
        }
        bool cycle = n > 2 && MathF.Abs(Quaternion.Dot(aligned[0], aligned[n - 1])) > 0.99999f;
        for (int i = 0; i < n; i++)
        {
            Quaternion prev, next;
            if (i == 0) { if (!cycle) { controls[i] = aligned[i]; continue; } prev = aligned[n - 2]; next = aligned[1]; }
            else if (i == n - 1) { if (!cycle) { controls[i] = aligned[i]; continue; } prev = aligned[n - 2]; next = aligned[1]; }
            else { prev = aligned[i - 1]; next = aligned[i + 1]; }
            var q = aligned[i];
            if (Quaternion.Dot(q, prev) < 0f) prev = -prev;
            if (Quaternion.Dot(q, next) < 0f) next = -next;
            var inv = Quaternion.Conjugate(q);
            var sum = Log(inv * next) + Log(inv * prev);
            controls[i] = Quaternion.Normalize(q * Exp(sum * -0.25f));
        }
        var done = new Prepared(aligned, controls);
        prepared = done;
        return done;
    }

    static Quaternion Squad(Quaternion a, Quaternion b, Quaternion sa, Quaternion sb, float u)
        => Quaternion.Slerp(Quaternion.Slerp(a, b, u), Quaternion.Slerp(sa, sb, u), 2f * u * (1f - u));

    // The logarithm of a unit quaternion as the rotation's half-angle axis vector.
    static Vector3 Log(Quaternion q)
    {
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = MathF.Atan2(s, q.W);
        return v * (angle / s);
    }

    static Quaternion Exp(Vector3 v)
    {
        float angle = v.Length();
        if (angle < 1e-7f) return Quaternion.Identity;
        var axis = v * (MathF.Sin(angle) / angle);
        return new Quaternion(axis, MathF.Cos(angle));
    }
}

/// <summary>
/// A position over time given by vector keys: Linear, Constant, or Smooth (a Catmull-Rom spline through the
/// keys; a curve whose last key equals its first is a cycle, as for <see cref="RotationCurve"/>).
/// </summary>
public sealed class PositionCurve
{
    readonly List<float> times = new();
    readonly List<Vector3> values = new();

    public CurveInterpolation Interpolation { get; set; } = CurveInterpolation.Linear;
    public int KeyCount => times.Count;
    public float Duration => times.Count == 0 ? 0f : times[^1];

    public PositionCurve() { }
    public PositionCurve(CurveInterpolation interpolation, params (float Time, Vector3 Value)[] keys)
    {
        Interpolation = interpolation;
        foreach (var k in keys) AddKey(k.Time, k.Value);
    }

    public static PositionCurve Linear(float t0, Vector3 v0, float t1, Vector3 v1) => new(CurveInterpolation.Linear, (t0, v0), (t1, v1));

    public PositionCurve AddKey(float time, Vector3 value)
    {
        if (!float.IsFinite(time) || !float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return this;
        int i = CurveKeys.InsertAt(times, time);
        if (i < times.Count && times[i] == time) values[i] = value;
        else { times.Insert(i, time); values.Insert(i, value); }
        return this;
    }

    public Vector3 Evaluate(float time)
    {
        int n = times.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1 || time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        CurveKeys.Find(times, time, out int lo, out float u);
        var a = values[lo]; var b = values[lo + 1];
        switch (Interpolation)
        {
            case CurveInterpolation.Constant: return a;
            case CurveInterpolation.Smooth:
                bool cycle = n > 2 && values[0] == values[n - 1];
                var p0 = lo > 0 ? values[lo - 1] : cycle ? values[n - 2] : a;
                var p3 = lo + 2 < n ? values[lo + 2] : cycle ? values[1] : b;
                float u2 = u * u, u3 = u2 * u;
                return 0.5f * (2f * a + (b - p0) * u + (2f * p0 - 5f * a + 4f * b - p3) * u2 + (3f * a - p0 - 3f * b + p3) * u3);
            default: return Vector3.Lerp(a, b, u);
        }
    }
}

/// <summary>Key search shared by the curves.</summary>
static class CurveKeys
{
    /// <summary>The index a key at <paramref name="time"/> goes to (the index of an equal key if there is one).</summary>
    public static int InsertAt(List<float> times, float time)
    {
        int i = times.Count;
        while (i > 0 && times[i - 1] >= time) i--;
        return i;
    }

    /// <summary>For a time strictly inside the keys: the key before it and how far it is towards the next (0–1).</summary>
    public static void Find(List<float> times, float time, out int lo, out float u)
    {
        int l = 0, hi = times.Count - 1;
        while (hi - l > 1)
        {
            int mid = (l + hi) >> 1;
            if (times[mid] <= time) l = mid; else hi = mid;
        }
        lo = l;
        u = (time - times[l]) / (times[hi] - times[l]);
    }
}
