using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Seedable random source of the current world (xoshiro128**), the same sequence on every platform
/// for a seed. Float ranges include both ends; int ranges exclude the top. Each world draws from
/// its own state, so a second world never moves the sequence of the first.
/// </summary>
public static class Random
{
    private static RandomState S => World.current.random;

    public static void InitState(int seed) => S.InitState(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => S.value;

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => S.Range(min, max);

    /// <summary>Uniform in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => S.Range(min, max);

    public static Vector2 insideUnitCircle
    {
        get
        {
            var s = S;
            while (true)
            {
                var p = new Vector2(s.Range(-1f, 1f), s.Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public static Vector3 insideUnitSphere
    {
        get
        {
            var s = S;
            while (true)
            {
                var p = new Vector3(s.Range(-1f, 1f), s.Range(-1f, 1f), s.Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}

/// <summary>One world's generator state.</summary>
internal sealed class RandomState
{
    private uint _s0, _s1, _s2, _s3;

    public RandomState(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        // splitmix32 spreads a small seed over the whole state
        uint z = (uint)seed;
        _s0 = SplitMix(ref z); _s1 = SplitMix(ref z); _s2 = SplitMix(ref z); _s3 = SplitMix(ref z);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static uint SplitMix(ref uint z)
    {
        z += 0x9E3779B9u;
        uint x = z;
        x = (x ^ (x >> 16)) * 0x85EBCA6Bu;
        x = (x ^ (x >> 13)) * 0xC2B2AE35u;
        return x ^ (x >> 16);
    }

    private uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    public float value => (NextUInt() >> 8) / 16777215f;

    public float Range(float min, float max) => min + (max - min) * value;

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }
}
