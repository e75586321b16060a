using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Platform;

/// <summary>The engine's seedable random source; every random draw of the game goes through it so a seed repeats a run.</summary>
public static class Random
{
    public static void InitState(int seed) => Source.Seed(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Source.NextFloat01();

    /// <summary>An int in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Source.NextInt(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Source.NextFloat01();

    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            var s = Source;
            while (true)
            {
                var v = new System.Numerics.Vector3(s.NextFloat01() * 2 - 1, s.NextFloat01() * 2 - 1, s.NextFloat01() * 2 - 1);
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    static RandomSource Source => EngineHost.Current?.Random ?? RandomSource.Fallback;
}

/// <summary>A small, fast generator (xorshift128+) whose state comes from one seed.</summary>
public sealed class RandomSource
{
    [ThreadStatic] static RandomSource? _fallback;
    internal static RandomSource Fallback => _fallback ??= new RandomSource(Environment.TickCount);

    ulong _s0, _s1;

    public RandomSource(int seed) { Seed(seed); }

    public void Seed(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = SplitMix(ref z);
        _s1 = SplitMix(ref z);
    }

    static ulong SplitMix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    public ulong NextULong()
    {
        ulong s1 = _s0, s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _s1 + s0;
    }

    public float NextFloat01() => (NextULong() >> 40) / (float)((1UL << 24) - 1);

    public int NextInt(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(NextULong() % span));
    }
}
