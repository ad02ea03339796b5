using System.Globalization;
using LuaKit.Interop;

namespace LuaKit.Modules.Cjson;

/// <summary>Writes a double the way C's <c>printf("%.<i>N</i>g")</c> does: N significant digits, trailing zeros
/// dropped, exponent form below 1e-4 and from 1e<i>N</i> on, with at least two exponent digits.</summary>
internal static class CNumberFormat
{
    /// <summary>Invariant number symbols made without CultureInfo: touching a culture loads ICU (milliseconds in a
    /// fresh process) for formats that never depend on one. Made on first use, not by <see cref="Format"/>.</summary>
    internal static NumberFormatInfo Invariant => InvariantSymbols.Value;

    private static readonly double[] s_pow10 = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17];

    /// <summary>Writes finite <paramref name="v"/> with <paramref name="precision"/> (1 to 17) significant digits
    /// (room for 32 bytes); returns the length.</summary>
    /// <remarks>The C library does the digits, exactly as the C module's own printf does; whole numbers within the
    /// precision skip that call.</remarks>
    public static int Format(double v, int precision, Span<byte> dst)
    {
        if (v != 0 && Math.Abs(v) < s_pow10[precision] && Math.Floor(v) == v)
            return WriteInteger((long)v, dst);
        return CNumbers.FormatG(v, precision, dst);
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
        public static readonly NumberFormatInfo Value = NumberFormatInfo.ReadOnly(new NumberFormatInfo());
    }
}
