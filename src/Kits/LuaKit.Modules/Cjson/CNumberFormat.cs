using System.Globalization;
using LuaKit.Interop;

namespace LuaKit.Modules.Cjson;

/// <summary>Writes a double the way C's <c>printf("%.<i>N</i>g")</c> does: N significant digits, trailing zeros
/// dropped, exponent form below 1e-4 and from 1e<i>N</i> on, with at least two exponent digits.</summary>
/// <remarks>The digits are exact: the double's binary value is scaled by a power of ten in 128-bit integers and
/// rounded half to even, as the C library rounds. Values whose scaled form does not fit (below about 1e-9, from
/// 1e<i>N</i>, subnormals) go to the C library itself. No managed float formatting is used, so a fresh process's
/// first encode binds none of it.</remarks>
internal static class CNumberFormat
{
    /// <summary>Invariant number symbols made without CultureInfo: touching a culture loads ICU (milliseconds in a
    /// fresh process) for formats that never depend on one. Made on first use, not by <see cref="Format"/>.</summary>
    internal static NumberFormatInfo Invariant => InvariantSymbols.Value;

    [ProcessConstant("a fixed table of powers of ten")]
    private static readonly ulong[] s_pow10 =
    [
        1, 10, 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000, 10_000_000_000,
        100_000_000_000, 1_000_000_000_000, 10_000_000_000_000, 100_000_000_000_000, 1_000_000_000_000_000,
        10_000_000_000_000_000, 100_000_000_000_000_000, 1_000_000_000_000_000_000, 10_000_000_000_000_000_000,
    ];

    /// <summary>Writes finite <paramref name="v"/> with <paramref name="precision"/> (1 to 17) significant digits
    /// (room for 32 bytes); returns the length.</summary>
    public static int Format(double v, int precision, Span<byte> dst)
    {
        if (v == 0)
        {
            if (double.IsNegative(v)) { dst[0] = (byte)'-'; dst[1] = (byte)'0'; return 2; }
            dst[0] = (byte)'0';
            return 1;
        }
        // Whole numbers that fit in the precision print as plain integers.
        if (Math.Abs(v) < s_pow10[precision] && Math.Floor(v) == v)
            return WriteInteger((long)v, dst);
        if (TryDigits(v, precision, out ulong digits, out int exponent))
            return Layout(v < 0, digits, precision, exponent, dst);
        return CNumbers.FormatG(v, precision, dst);
    }

    /// <summary>The <paramref name="precision"/> significant digits of |<paramref name="v"/>|, correctly rounded, as
    /// an integer of exactly that many digits, and the decimal exponent of the first; false when they need more than
    /// 128 bits to find.</summary>
    private static bool TryDigits(double v, int precision, out ulong digits, out int exponent)
    {
        digits = 0;
        exponent = 0;
        ulong bits = (ulong)BitConverter.DoubleToInt64Bits(v) & 0x7FFF_FFFF_FFFF_FFFFUL;
        int biased = (int)(bits >> 52);
        if (biased == 0) return false;
        ulong m = (bits & 0xF_FFFF_FFFF_FFFFUL) | (1UL << 52);
        int shift = 1075 - biased; // |v| = m / 2^shift
        if (shift <= 0 || shift > 127) return false;
        // floor(log10 |v|) is this or one more (78913 / 2^18 is log10 2 to within 1e-6).
        int x = ((52 - shift) * 78913) >> 18;
        ulong low = s_pow10[precision - 1], high = s_pow10[precision];
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int k = precision - 1 - x;
            if (k < 0 || k > 22) return false;
            // m · 10^k, exact: 10^k fits 64 bits up to k = 19; beyond, m · 10^(k-19) still does.
            ulong hi, lo;
            if (k <= 19) hi = Math.BigMul(m, s_pow10[k], out lo);
            else hi = Math.BigMul(m * s_pow10[k - 19], s_pow10[19], out lo);

            ulong q;
            bool above, tie;
            if (shift < 64)
            {
                if (hi >> shift != 0) { x++; continue; }
                q = (hi << (64 - shift)) | (lo >> shift);
                ulong rest = lo & ((1UL << shift) - 1), half = 1UL << (shift - 1);
                above = rest > half;
                tie = rest == half;
            }
            else if (shift == 64)
            {
                q = hi;
                above = lo > 1UL << 63;
                tie = lo == 1UL << 63;
            }
            else
            {
                q = hi >> (shift - 64);
                ulong restHi = hi & ((1UL << (shift - 64)) - 1), half = 1UL << (shift - 65);
                above = restHi > half || (restHi == half && lo != 0);
                tie = restHi == half && lo == 0;
            }
            if (q >= high) { x++; continue; }
            if (q < low) { x--; continue; }
            if (above || (tie && (q & 1) != 0)) q++;
            if (q == high) { q = low; x++; }
            digits = q;
            exponent = x;
            return true;
        }
        return false;
    }

    // printf's %g layout of `precision` digits with the first at 10^exponent.
    private static int Layout(bool negative, ulong q, int precision, int exponent, Span<byte> dst)
    {
        Span<byte> d = stackalloc byte[20];
        for (int i = precision - 1; i >= 0; i--) { d[i] = (byte)('0' + (int)(q % 10)); q /= 10; }
        int len = precision;
        while (len > 1 && d[len - 1] == '0') len--;

        int o = 0;
        if (negative) dst[o++] = (byte)'-';
        if (exponent < -4 || exponent >= precision)
        {
            dst[o++] = d[0];
            if (len > 1)
            {
                dst[o++] = (byte)'.';
                for (int i = 1; i < len; i++) dst[o++] = d[i];
            }
            dst[o++] = (byte)'e';
            dst[o++] = exponent < 0 ? (byte)'-' : (byte)'+';
            int x = Math.Abs(exponent);
            if (x >= 100) dst[o++] = (byte)('0' + x / 100);
            dst[o++] = (byte)('0' + x / 10 % 10);
            dst[o++] = (byte)('0' + x % 10);
            return o;
        }
        if (exponent < 0)
        {
            dst[o++] = (byte)'0';
            dst[o++] = (byte)'.';
            for (int i = -1; i > exponent; i--) dst[o++] = (byte)'0';
            for (int i = 0; i < len; i++) dst[o++] = d[i];
            return o;
        }
        for (int i = 0; i <= exponent; i++) dst[o++] = i < len ? d[i] : (byte)'0';
        if (len > exponent + 1)
        {
            dst[o++] = (byte)'.';
            for (int i = exponent + 1; i < len; i++) dst[o++] = d[i];
        }
        return o;
    }

    /// <summary>Writes a 64-bit integer in decimal; returns the length.</summary>
    public static int WriteInteger(long value, Span<byte> dst)
    {
        int o = 0;
        ulong u;
        if (value < 0) { dst[o++] = (byte)'-'; u = (ulong)(-(value + 1)) + 1; }
        else u = (ulong)value;
        Span<byte> tmp = stackalloc byte[20];
        int n = 0;
        do { tmp[n++] = (byte)('0' + (int)(u % 10)); u /= 10; } while (u != 0);
        while (n > 0) dst[o++] = tmp[--n];
        return o;
    }

    private static class InvariantSymbols
    {
        [ProcessConstant("read-only number symbols")]
        public static readonly NumberFormatInfo Value = NumberFormatInfo.ReadOnly(new NumberFormatInfo());
    }
}
