using System.Globalization;

namespace LuaKit.Modules.Cjson;

/// <summary>Writes a double the way C's <c>printf("%.<i>N</i>g")</c> does: N significant digits, trailing zeros
/// dropped, exponent form below 1e-4 and from 1e<i>N</i> on, with at least two exponent digits.</summary>
internal static class CNumberFormat
{
    /// <summary>Invariant number symbols made without CultureInfo: touching a culture loads ICU (milliseconds in a
    /// fresh process) for formats that never depend on one.</summary>
    internal static readonly NumberFormatInfo Invariant = NumberFormatInfo.ReadOnly(new NumberFormatInfo());

    // Literal tables, no LINQ: a module's first call in a fresh process pays for every generic instantiation it JITs.
    private static readonly string[] s_formats = ["E0", "E1", "E2", "E3", "E4", "E5", "E6", "E7", "E8", "E9", "E10", "E11", "E12", "E13", "E14", "E15", "E16", "E17"];
    private static readonly double[] s_pow10 = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17];

    /// <summary>Writes finite <paramref name="v"/> with <paramref name="precision"/> (1 to 17) significant digits; returns the length.</summary>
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

        Span<char> e = stackalloc char[40];
        v.TryFormat(e, out int n, s_formats[precision - 1], Invariant);
        // e is "[-]d.dddE+xxx" (or "[-]dE+xxx"); split it into sign, digits and exponent.
        int pos = 0, len = 0;
        bool negative = e[0] == '-';
        if (negative) pos++;
        Span<byte> digits = stackalloc byte[20];
        while (e[pos] != 'E')
        {
            if (e[pos] != '.') digits[len++] = (byte)e[pos];
            pos++;
        }
        int exponent = int.Parse(e[(pos + 1)..n], NumberStyles.AllowLeadingSign, Invariant);
        while (len > 1 && digits[len - 1] == '0') len--;

        int o = 0;
        if (negative) dst[o++] = (byte)'-';
        if (exponent < -4 || exponent >= precision)
        {
            dst[o++] = digits[0];
            if (len > 1)
            {
                dst[o++] = (byte)'.';
                for (int i = 1; i < len; i++) dst[o++] = digits[i];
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
            for (int i = 0; i < len; i++) dst[o++] = digits[i];
            return o;
        }
        for (int i = 0; i <= exponent; i++) dst[o++] = i < len ? digits[i] : (byte)'0';
        if (len > exponent + 1)
        {
            dst[o++] = (byte)'.';
            for (int i = exponent + 1; i < len; i++) dst[o++] = digits[i];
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
}
