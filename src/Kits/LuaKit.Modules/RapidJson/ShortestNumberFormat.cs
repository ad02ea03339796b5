using System.Globalization;
using LuaKit.Modules.Cjson;

namespace LuaKit.Modules.RapidJson;

/// <summary>Writes a double with the fewest digits that read back to it, laid out as RapidJSON's writer does:
/// plain decimals up to 21 integer digits (whole values end in ".0"), "0.000ddd" down to 1e-6, exponent form
/// ("1e21", "1.5e-7", no '+', no padding) beyond.</summary>
internal static class ShortestNumberFormat
{
    /// <summary>Writes finite <paramref name="v"/>; returns the length (at most 32 bytes).</summary>
    public static int Format(double v, Span<byte> dst)
    {
        int o = 0;
        if (double.IsNegative(v)) { dst[o++] = (byte)'-'; v = -v; }
        if (v == 0) { "0.0"u8.CopyTo(dst[o..]); return o + 3; }

        // The shortest round-trip text ("1.5E-07", "123.456", "1E+21"), split into digits and a decimal exponent k:
        // v = digits × 10^k.
        Span<char> text = stackalloc char[32];
        v.TryFormat(text, out int n, "R", CNumberFormat.Invariant);
        Span<byte> digits = stackalloc byte[20];
        int len = 0, fraction = 0, i = 0;
        bool inFraction = false;
        for (; i < n && text[i] != 'E'; i++)
        {
            if (text[i] == '.') { inFraction = true; continue; }
            if (inFraction) fraction++;
            if (len == 0 && text[i] == '0') continue;
            digits[len++] = (byte)text[i];
        }
        int k = -fraction;
        if (i < n) k += int.Parse(text[(i + 1)..n], NumberStyles.AllowLeadingSign, CNumberFormat.Invariant);
        while (len > 1 && digits[len - 1] == '0') { len--; k++; }

        int kk = len + k;
        if (k >= 0 && kk <= 21)
        {
            digits[..len].CopyTo(dst[o..]);
            o += len;
            for (int z = 0; z < k; z++) dst[o++] = (byte)'0';
            dst[o++] = (byte)'.';
            dst[o++] = (byte)'0';
        }
        else if (kk > 0 && kk <= 21)
        {
            digits[..kk].CopyTo(dst[o..]);
            o += kk;
            dst[o++] = (byte)'.';
            digits[kk..len].CopyTo(dst[o..]);
            o += len - kk;
        }
        else if (kk > -6 && kk <= 0)
        {
            dst[o++] = (byte)'0';
            dst[o++] = (byte)'.';
            for (int z = 0; z < -kk; z++) dst[o++] = (byte)'0';
            digits[..len].CopyTo(dst[o..]);
            o += len;
        }
        else
        {
            dst[o++] = digits[0];
            if (len > 1)
            {
                dst[o++] = (byte)'.';
                digits[1..len].CopyTo(dst[o..]);
                o += len - 1;
            }
            dst[o++] = (byte)'e';
            int x = kk - 1;
            if (x < 0) { dst[o++] = (byte)'-'; x = -x; }
            if (x >= 100) dst[o++] = (byte)('0' + x / 100);
            if (x >= 10) dst[o++] = (byte)('0' + x / 10 % 10);
            dst[o++] = (byte)('0' + x % 10);
        }
        return o;
    }
}
