namespace ZeroRidge.ContentGen.Gfx;

/// <summary>Deterministic hashing, random numbers and tileable value noise.</summary>
public static class Noise
{
    public static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u ^ (uint)seed * 0xcb1ab31fu;
        h ^= h >> 16;
        h *= 0x7feb352du;
        h ^= h >> 15;
        h *= 0x846ca68bu;
        h ^= h >> 16;
        return h;
    }

    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777216f;

    private static int Wrap(int v, int p) => ((v % p) + p) % p;

    /// <summary>Value noise on a lattice of <paramref name="period"/> cells over [0,1) in u and v, repeating at the edges.</summary>
    public static float Value(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int xa = Wrap(x0, period), xb = Wrap(x0 + 1, period), ya = Wrap(y0, period), yb = Wrap(y0 + 1, period);
        float a = Hash01(xa, ya, seed), b = Hash01(xb, ya, seed), c = Hash01(xa, yb, seed), d = Hash01(xb, yb, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Tileable fractal noise in 0..1: octaves at periods base, 2·base, …</summary>
    public static float Fbm(float u, float v, int basePeriod, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        int period = basePeriod;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(u, v, period, seed + i * 101) * amp;
            norm += amp;
            amp *= gain;
            period *= 2;
        }
        return sum / norm;
    }
}

/// <summary>Small deterministic generator (xorshift) so every run writes the same bytes.</summary>
public sealed class Rng
{
    private ulong _s;

    public Rng(ulong seed) => _s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 7;
        _s ^= _s << 17;
        return _s;
    }

    public float Float() => (Next() >> 40) / 16777216f;
    public float Range(float a, float b) => a + (b - a) * Float();
    public int Int(int maxExclusive) => (int)(Next() % (ulong)maxExclusive);
    public float Signed() => Float() * 2f - 1f;
}
