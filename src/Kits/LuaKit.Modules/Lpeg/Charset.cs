/*
 * Stores byte c as bit c & 63 of word c >> 6, so union, difference and overlap tests are a few
 * word operations with no loop over bytes. Values never change once constructed; the operators
 * return new sets. The compiler reads IsFull, IsEmpty, Count and Single to pick the cheapest
 * instruction for a set, and CharsetTable relies on Equals and GetHashCode to keep each set once.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace LuaKit.Modules.Lpeg;

/// <summary>A set of bytes, as four 64-bit words.</summary>
internal readonly struct Charset : IEquatable<Charset>
{
    public readonly ulong W0, W1, W2, W3;

    public Charset(ulong w0, ulong w1, ulong w2, ulong w3) { W0 = w0; W1 = w1; W2 = w2; W3 = w3; }

    public static Charset Empty => default;

    public static Charset Full => new(ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue);

    public static Charset Of(int c) => Range(c, c);

    public static Charset Range(int lo, int hi)
    {
        ulong w0 = 0, w1 = 0, w2 = 0, w3 = 0;
        // Both ends are included, and lo > hi gives the empty set. Range(65, 90) sets bits 1 to 26
        // of w1. Bounds must lie in 0..255, because the default arm takes every other word number.
        for (int c = lo; c <= hi; c++)
        {
            ulong bit = 1UL << (c & 63);
            switch (c >> 6)
            {
                case 0: w0 |= bit; break;
                case 1: w1 |= bit; break;
                case 2: w2 |= bit; break;
                default: w3 |= bit; break;
            }
        }
        return new Charset(w0, w1, w2, w3);
    }

    public static Charset Where(Func<int, bool> test)
    {
        var set = Empty;
        for (int c = 0; c < 256; c++) if (test(c)) set = set | Of(c);
        return set;
    }

    public bool Contains(int c)
    {
        ulong w = (c >> 6) switch { 0 => W0, 1 => W1, 2 => W2, _ => W3 };
        return ((w >> (c & 63)) & 1) != 0;
    }

    public bool IsEmpty => (W0 | W1 | W2 | W3) == 0;

    public bool IsFull => (W0 & W1 & W2 & W3) == ulong.MaxValue;

    public int Count
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => BitOperations.PopCount(W0) + BitOperations.PopCount(W1) + BitOperations.PopCount(W2) + BitOperations.PopCount(W3);
    }

    /// <summary>The only byte of a one-byte set.</summary>
    public int Single
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // Takes the lowest bit of the first non-zero word, so the answer identifies the set
            // only when Count is 1. Byte 65 is bit 1 of W1, giving 64 + 1.
            if (W0 != 0) return BitOperations.TrailingZeroCount(W0);
            if (W1 != 0) return 64 + BitOperations.TrailingZeroCount(W1);
            if (W2 != 0) return 128 + BitOperations.TrailingZeroCount(W2);
            return 192 + BitOperations.TrailingZeroCount(W3);
        }
    }

    public bool Overlaps(Charset o) => ((W0 & o.W0) | (W1 & o.W1) | (W2 & o.W2) | (W3 & o.W3)) != 0;

    public static Charset operator |(Charset a, Charset b) => new(a.W0 | b.W0, a.W1 | b.W1, a.W2 | b.W2, a.W3 | b.W3);

    public static Charset operator -(Charset a, Charset b) => new(a.W0 & ~b.W0, a.W1 & ~b.W1, a.W2 & ~b.W2, a.W3 & ~b.W3);

    public bool Equals(Charset o) => W0 == o.W0 && W1 == o.W1 && W2 == o.W2 && W3 == o.W3;

    public override bool Equals(object? obj) => obj is Charset o && Equals(o);

    // Mixed by hand: HashCode.Combine over four ulongs is a generic instantiation a fresh process would compile.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int GetHashCode()
    {
        ulong h = unchecked(((W0 * 31 + W1) * 31 + W2) * 31 + W3);
        // Folds the high half in, since the cast to int keeps only the low 32 bits.
        return (int)(h ^ (h >> 32));
    }
}
