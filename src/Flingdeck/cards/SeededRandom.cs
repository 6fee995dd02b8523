using System.Numerics;
using System.Security.Cryptography;

namespace Flingdeck.Cards;

/// <summary>
/// The game's own pseudo-random generator (xoshiro128**, its state filled from the seed by SplitMix64).
/// The sequence for a seed is fixed by this code alone, never by the runtime, so two launches seeded
/// alike deal alike and the dealer's preview can reproduce its draws from a copy of the state.
/// </summary>
public sealed class SeededRandom
{
    private uint s0, s1, s2, s3;

    public SeededRandom(long seed)
    {
        ulong x = unchecked((ulong)seed);
        ulong a = SplitMix64(ref x), b = SplitMix64(ref x);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        // The all-zero state would only ever produce zeros.
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private SeededRandom(SeededRandom other) => CopyFrom(other);

    /// <summary>A generator whose seed nobody can predict (for shuffling decks).</summary>
    public static SeededRandom Unpredictable() => new(BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)));

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A value from 0 to <see cref="int.MaxValue"/> inclusive.</summary>
    public int NextNonNegative() => (int)(NextUInt() >> 1);

    /// <summary>A value drawn uniformly from 0 to <paramref name="maxExclusive"/> − 1 (0 when the bound is not above 1).</summary>
    public int Next(int maxExclusive)
    {
        if (maxExclusive <= 1) return 0;
        // Lemire's multiply-and-reject: uniform without the bias of a plain modulo.
        uint n = (uint)maxExclusive;
        ulong m = (ulong)NextUInt() * n;
        uint low = (uint)m;
        if (low < n)
        {
            uint threshold = unchecked(0u - n) % n;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * n;
                low = (uint)m;
            }
        }
        return (int)(m >> 32);
    }

    /// <summary>Makes this generator stand exactly where <paramref name="other"/> stands.</summary>
    public void CopyFrom(SeededRandom other)
    {
        s0 = other.s0;
        s1 = other.s1;
        s2 = other.s2;
        s3 = other.s3;
    }

    public SeededRandom Clone() => new(this);

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
