namespace Orvex.Framework.Commmon;

/// <summary>A seedable MT19937 generator whose 32-bit outputs match the reference implementation for the same seed.</summary>
/// <remarks>Unguarded: one instance must not be used from two threads at once.</remarks>
public class MersenneTwisterRandom
{
    private const int N = 624;
    private const int M = 397;
    private const uint NeverSeeded = N + 1;
    private const uint DefaultSeed = 5489;

    /// <summary>The generator's state words.</summary>
    protected uint[] state = new uint[N];

    /// <summary>The next state word to hand out; 625 until the generator is seeded.</summary>
    protected uint index = NeverSeeded;

    /// <summary>Seeds the generator.</summary>
    public void init(uint seed)
    {
        state[0] = seed;
        for (uint i = 1; i < N; i++)
            state[i] = unchecked(1812433253u * (state[i - 1] ^ (state[i - 1] >> 30)) + i);
        index = N;
    }

    /// <summary>The next unsigned 32-bit value; an unseeded generator seeds itself with 5489 first.</summary>
    public uint int32()
    {
        uint y;
        if (index < N)
        {
            y = state[index++];
        }
        else
        {
            if (index == NeverSeeded) init(DefaultSeed);
            for (var i = 0; i < N - M; i++)
                state[i] = twist(state[i + M], state[i], state[i + 1]);
            for (var i = N - M; i < N - 1; i++)
                state[i] = twist(state[i + M - N], state[i], state[i + 1]);
            state[N - 1] = twist(state[M - 1], state[N - 1], state[0]);
            y = state[0];
            index = 1;
        }
        y ^= y >> 11;
        y ^= (y << 7) & 0x9D2C5680u;
        y ^= (y << 15) & 0xEFC60000u;
        y ^= y >> 18;
        return y;
    }

    /// <summary>The next value as a non-negative 31-bit integer.</summary>
    public int int31() => (int)(int32() >> 1);

    /// <summary>The generator's mixing step of one state word from its neighbours.</summary>
    public uint twist(uint m, uint u, uint v)
    {
        var mixed = ((u & 0x80000000u) | (v & 0x7FFFFFFFu)) >> 1;
        return m ^ mixed ^ ((v & 1u) != 0 ? 0x9908B0DFu : 0u);
    }
}
