using System.Numerics;

namespace Tugwater.Engine;

/// <summary>
/// The shared random source of the current world. Float draws include both ends, whole-number draws exclude the upper bound.
/// Seedable, and the same on every machine (xoshiro128**), so a seeded run repeats exactly.
/// </summary>
public static class GameRandom
{
    public static int LastSeed => EngineWorld.Current.Random.LastSeed;

    public static void Seed(int seed) => EngineWorld.Current.Random.Seed(seed);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => EngineWorld.Current.Random.Range(min, max);

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>; min when the range is empty.</summary>
    public static int Range(int min, int max) => EngineWorld.Current.Random.Range(min, max);

    /// <summary>A float in 0..1, both included.</summary>
    public static float Value => EngineWorld.Current.Random.Value;
}

/// <summary>A seedable random source (xoshiro128**): float draws include both ends, whole-number draws exclude the upper bound.</summary>
public sealed class RandomSource
{
    uint s0, s1, s2, s3;

    public RandomSource(int seed) => Seed(seed);

    public int LastSeed { get; private set; }

    public void Seed(int seed)
    {
        LastSeed = seed;
        ulong x = (ulong)(uint)seed;
        s0 = (uint)SplitMix(ref x); s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x); s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    uint Next()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        float u = (Next() >> 8) / 16777215f; // 0..1 inclusive
        return min + (max - min) * u;
    }

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((Next() * span) >> 32));
    }

    /// <summary>A float in 0..1, both included.</summary>
    public float Value => Range(0f, 1f);
}
