using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace LuaKit.Modules.Cjson;

/// <summary>Reads a number the way C's <c>strtod</c> does in the "C" locale: an optional sign, then decimal digits with
/// an optional point and exponent, a hexadecimal mantissa with an optional binary exponent, "inf", "infinity" or
/// "nan" (with an optional parenthesised tag), all letters in any case. It stops at the first byte that does not fit.</summary>
internal static class CNumberParser
{
    private static readonly double s_positiveNaN = BitConverter.Int64BitsToDouble(0x7FF8000000000000);
    [ProcessConstant("a fixed table of powers of ten")]
    private static readonly double[] s_pow10 =
        [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22];

    /// <summary>Parses from the start of <paramref name="s"/>; returns the number of bytes used, 0 when no number starts there.</summary>
    public static int Parse(ReadOnlySpan<byte> s, out double value)
    {
        value = 0;
        int i = 0;
        bool negative = false;
        if (i < s.Length && (s[i] == '+' || s[i] == '-')) { negative = s[i] == '-'; i++; }
        if (i >= s.Length) return 0;

        byte c = s[i];
        if ((c | 0x20) == 'i')
        {
            if (!Matches(s, i, "inf")) return 0;
            int end = Matches(s, i, "infinity") ? i + 8 : i + 3;
            value = negative ? double.NegativeInfinity : double.PositiveInfinity;
            return end;
        }
        if ((c | 0x20) == 'n')
        {
            if (!Matches(s, i, "nan")) return 0;
            int end = i + 3;
            if (end < s.Length && s[end] == '(')
            {
                int j = end + 1;
                while (j < s.Length && (char.IsAsciiLetterOrDigit((char)s[j]) || s[j] == '_')) j++;
                if (j < s.Length && s[j] == ')') end = j + 1;
            }
            value = negative ? -s_positiveNaN : s_positiveNaN;
            return end;
        }
        if (c == '0' && i + 1 < s.Length && (s[i + 1] | 0x20) == 'x')
        {
            int used = ParseHex(s, i + 2, negative, out value);
            if (used > 0) return used;
            // "0x" without hexadecimal digits is the number 0 followed by an 'x'.
            value = negative ? -0.0 : 0.0;
            return i + 1;
        }
        return ParseDecimal(s, i, negative, out value);
    }

    private static int ParseDecimal(ReadOnlySpan<byte> s, int i, bool negative, out double value)
    {
        value = 0;
        int start = i;
        ulong mantissa = 0;
        int significant = 0, scale = 0;
        bool exact = true, anyDigit = false;
        while (i < s.Length && char.IsAsciiDigit((char)s[i]))
        {
            Accumulate(s[i], ref mantissa, ref significant, ref exact);
            anyDigit = true;
            i++;
        }
        if (i < s.Length && s[i] == '.')
        {
            i++;
            while (i < s.Length && char.IsAsciiDigit((char)s[i]))
            {
                Accumulate(s[i], ref mantissa, ref significant, ref exact);
                scale--;
                anyDigit = true;
                i++;
            }
        }
        if (!anyDigit) return 0;
        scale += Exponent(s, ref i, 'e');
        // Exact mantissa and a small power of ten: one correctly rounded operation.
        if (exact && mantissa < (1UL << 53) && scale >= -22 && scale <= 22)
        {
            double m = mantissa;
            value = scale < 0 ? m / s_pow10[-scale] : m * s_pow10[scale];
        }
        else
        {
            value = double.Parse(s[start..i], NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CNumberFormat.Invariant);
        }
        if (negative) value = -value;
        return i;
    }

    private static void Accumulate(byte digit, ref ulong mantissa, ref int significant, ref bool exact)
    {
        if (mantissa == 0 && digit == '0') return;
        if (significant < 19) mantissa = mantissa * 10 + (ulong)(digit - '0');
        else exact = false;
        significant++;
    }

    private static int ParseHex(ReadOnlySpan<byte> s, int i, bool negative, out double value)
    {
        value = 0;
        ulong m = 0;
        int shift = 0, digits = 0;
        bool sticky = false;
        while (i < s.Length && HexValue(s[i]) is var d and >= 0)
        {
            if (m >> 60 == 0) m = m * 16 + (ulong)d;
            else { shift += 4; sticky |= d != 0; }
            digits++;
            i++;
        }
        if (i < s.Length && s[i] == '.')
        {
            int j = i + 1;
            while (j < s.Length && HexValue(s[j]) is var d and >= 0)
            {
                if (m >> 60 == 0) { m = m * 16 + (ulong)d; shift -= 4; }
                else sticky |= d != 0;
                digits++;
                j++;
            }
            if (digits > 0) i = j;
        }
        if (digits == 0) return 0;
        shift += Exponent(s, ref i, 'p');
        value = ScaleBinary(m, shift, sticky);
        if (negative) value = -value;
        return i;
    }

    /// <summary>The signed exponent after <paramref name="marker"/> (either case) at <paramref name="i"/>, or 0 when none
    /// is there; <paramref name="i"/> moves past it only when digits follow the marker and its sign.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Exponent(ReadOnlySpan<byte> s, ref int i, char marker)
    {
        if (i >= s.Length || (s[i] | 0x20) != marker) return 0;
        int j = i + 1;
        bool negative = false;
        if (j < s.Length && (s[j] == '+' || s[j] == '-')) { negative = s[j] == '-'; j++; }
        if (j >= s.Length || !char.IsAsciiDigit((char)s[j])) return 0;
        int exp = 0;
        while (j < s.Length && char.IsAsciiDigit((char)s[j]))
        {
            if (exp < 100000) exp = exp * 10 + (s[j] - '0');
            j++;
        }
        i = j;
        return negative ? -exp : exp;
    }

    /// <summary>m × 2^shift rounded to the nearest double (ties to even); <paramref name="sticky"/> marks dropped non-zero bits.</summary>
    private static double ScaleBinary(ulong m, int shift, bool sticky)
    {
        if (m == 0) return 0;
        int lz = BitOperations.LeadingZeroCount(m);
        m <<= lz;
        int exponent = shift + 63 - lz;
        ulong kept = m >> 11, rest = m & 0x7FF;
        if (rest > 0x400 || (rest == 0x400 && (sticky || (kept & 1) != 0))) kept++;
        if (kept == 1UL << 53) { kept >>= 1; exponent++; }
        return Math.ScaleB(kept, exponent - 52);
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool Matches(ReadOnlySpan<byte> s, int i, string word)
    {
        if (s.Length - i < word.Length) return false;
        for (int k = 0; k < word.Length; k++)
            if ((s[i + k] | 0x20) != word[k]) return false;
        return true;
    }
}
