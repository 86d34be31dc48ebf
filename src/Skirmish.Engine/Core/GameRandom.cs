namespace Skirmish.Engine;

/// <summary>
/// The world's seedable random generator (xoshiro128**): the same seed gives the same sequence on
/// every machine, which bot behaviour and shared level choices rely on.
/// </summary>
public sealed class GameRandomState
{
    private uint m_S0, m_S1, m_S2, m_S3;

    public GameRandomState(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        // SplitMix64 spreads a small seed over the whole state.
        ulong x = unchecked((ulong)(uint)seed);
        m_S0 = (uint)SplitMix(ref x);
        m_S1 = (uint)SplitMix(ref x);
        m_S2 = (uint)SplitMix(ref x);
        m_S3 = (uint)SplitMix(ref x);
        if ((m_S0 | m_S1 | m_S2 | m_S3) == 0) m_S0 = 1;
    }

    public uint NextUInt()
    {
        uint result = RotateLeft(m_S1 * 5, 7) * 9;
        uint t = m_S1 << 9;
        m_S2 ^= m_S0;
        m_S3 ^= m_S1;
        m_S1 ^= m_S2;
        m_S0 ^= m_S3;
        m_S2 ^= t;
        m_S3 = RotateLeft(m_S3, 11);
        return result;
    }

    /// <summary>A value in [0, 1].</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>An integer in [min, max); <paramref name="min"/> when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Multiply-shift keeps the draw unbiased enough for game use and cheap.
        ulong draw = ((ulong)NextUInt() * span) >> 32;
        return (int)(min + (long)draw);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
}

/// <summary>The current world's shared random generator.</summary>
public static class GameRandom
{
    private static GameRandomState State => World.Current.Random;

    public static float Value => State.Value;
    public static int Range(int min, int max) => State.Range(min, max);
    public static float Range(float min, float max) => State.Range(min, max);
    public static void InitState(int seed) => State.InitState(seed);
}
