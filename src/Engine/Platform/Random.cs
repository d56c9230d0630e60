namespace Engine;

/// <summary>
/// The engine's seedable random numbers (xorshift128). The same seed given to
/// <see cref="InitState"/> gives the same sequence on every machine.
/// </summary>
public static class Random
{
    /// <summary>The generator's whole state, to save and restore a sequence.</summary>
    public struct State : IEquatable<State>
    {
        internal uint s0, s1, s2, s3;

        public readonly bool Equals(State other) => s0 == other.s0 && s1 == other.s1 && s2 == other.s2 && s3 == other.s3;
        public override readonly bool Equals(object? obj) => obj is State s && Equals(s);
        public override readonly int GetHashCode() => HashCode.Combine(s0, s1, s2, s3);
    }

    private static State s_state = Seeded(System.Random.Shared.Next());

    /// <summary>The current state; setting it resumes a saved sequence.</summary>
    public static State state
    {
        get => s_state;
        set => s_state = value;
    }

    /// <summary>Seed of the sequence after a process-state reset, so that every test starts on the same numbers.</summary>
    internal const int ResetSeed = 0;

    internal static void ResetState() => InitState(ResetSeed);

    /// <summary>Starts the sequence of <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => s_state = Seeded(seed);

    /// <summary>A number from 0 to 1, both included.</summary>
    public static float value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A number from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>, both included.</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * value;

    /// <summary>
    /// An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>;
    /// <paramref name="minInclusive"/> when the range is empty.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(NextUInt() % span));
    }

    /// <summary>A point inside or on the circle of radius 1, evenly spread over its area.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle = value * 2f * MathF.PI;
            float radius = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>A point on the sphere of radius 1, evenly spread.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            float z = value * 2f - 1f;
            float angle = value * 2f * MathF.PI;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    /// <summary>A point inside or on the sphere of radius 1, evenly spread over its volume.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            Vector3 direction = onUnitSphere;
            float radius = MathF.Cbrt(value);
            return new Vector3(direction.x * radius, direction.y * radius, direction.z * radius);
        }
    }

    // Spreads the seed over the four words the way a linear congruential step would, so that
    // nearby seeds still start far apart.
    private static State Seeded(int seed)
    {
        var s = new State { s0 = (uint)seed };
        s.s1 = s.s0 * 1812433253u + 1u;
        s.s2 = s.s1 * 1812433253u + 1u;
        s.s3 = s.s2 * 1812433253u + 1u;
        return s;
    }

    private static uint NextUInt()
    {
        uint t = s_state.s0 ^ (s_state.s0 << 11);
        s_state.s0 = s_state.s1;
        s_state.s1 = s_state.s2;
        s_state.s2 = s_state.s3;
        s_state.s3 = s_state.s3 ^ (s_state.s3 >> 19) ^ t ^ (t >> 8);
        return s_state.s3;
    }
}
