namespace Zarvo;

/// <summary>One seedable uniform random stream (xorshift128).</summary>
public sealed class RandomStream
{
    private uint s0, s1, s2, s3;

    public RandomStream(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        // Spread the seed over the state (a linear congruence, as xorshift wants a non-zero state).
        uint x = (uint)seed;
        s0 = x;
        s1 = s0 * 1812433253u + 1u;
        s2 = s1 * 1812433253u + 1u;
        s3 = s2 * 1812433253u + 1u;
    }

    private uint Next()
    {
        uint t = s0 ^ (s0 << 11);
        s0 = s1; s1 = s2; s2 = s3;
        s3 = s3 ^ (s3 >> 19) ^ t ^ (t >> 8);
        return s3;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => (Next() & 0x7FFFFF) / 8388607f;

    /// <summary>A float in [min, max] (both ends included).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max) (max excluded); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(Next() % (uint)(max - min));
    }

    public System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(Value);
            return new System.Numerics.Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public System.Numerics.Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f), a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(1f - z * z);
            return new System.Numerics.Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
    }
}

/// <summary>
/// The engine's random generator. Its static members draw from <see cref="Game"/>, the stream that decides what
/// happens; what only decorates (scatter, pitch, sparkle) draws from <see cref="Cosmetic"/>, so a change to a
/// decoration leaves the course of a seeded run as it was.
/// </summary>
public static class Rand
{
    public static readonly RandomStream Game = new(Environment.TickCount);
    public static readonly RandomStream Cosmetic = new(CosmeticSeed(Environment.TickCount));

    /// <summary>Seeds both streams: the game stream with the seed, the cosmetic one with a value derived from it.</summary>
    public static void InitState(int seed)
    {
        Game.InitState(seed);
        Cosmetic.InitState(CosmeticSeed(seed));
    }

    // A fixed mix (the golden-ratio step of a split generator), so the two streams never run in step.
    private static int CosmeticSeed(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return (int)(z ^ (z >> 31));
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Game.Value;

    /// <summary>A float in [min, max] (both ends included).</summary>
    public static float Range(float min, float max) => Game.Range(min, max);

    /// <summary>An int in [min, max) (max excluded); min when the range is empty.</summary>
    public static int Range(int min, int max) => Game.Range(min, max);

    public static System.Numerics.Vector2 InsideUnitCircle => Game.InsideUnitCircle;

    public static System.Numerics.Vector3 OnUnitSphere => Game.OnUnitSphere;
}
