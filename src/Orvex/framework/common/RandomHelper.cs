namespace Orvex.Framework.Commmon;

/// <summary>Range and percentage draws on the MT19937 generator, for game rules that must repeat for a seed.</summary>
/// <remarks>Unguarded: one instance must not be used from two threads at once.</remarks>
public class RandomHelper : MersenneTwisterRandom
{
    /// <summary>Seeds the generator (the same as <see cref="MersenneTwisterRandom.init"/>).</summary>
    public void init_genrand(uint seed) => init(seed);

    /// <summary>A draw from <paramref name="min"/> to <paramref name="max"/>, both included, in unsigned 32-bit arithmetic.</summary>
    /// <remarks>No correction of the modulo bias; the full range 0 to 4294967295 gives the raw draw.</remarks>
    public uint random(uint min, uint max)
    {
        var r = int32();
        var n = unchecked(max - min + 1);
        return unchecked(n == 0 ? r + min : min + r % n);
    }

    /// <summary>True with a chance of (<paramref name="aProb"/> + 1) in 101: 0 sometimes, 100 and above always, below 0 never.</summary>
    public bool roll(int aProb) => (long)(int32() % 101) <= aProb;
}
