using System.Runtime.InteropServices;

namespace LuaKit.Interop;

/// <summary>Numbers printed as C prints them, through the C library of LuaKit's native shim.</summary>
/// <remarks>Native modules that must write numbers byte for byte as their C originals do use this: the C library's
/// formatting is exact, and a fresh process's first number costs no managed formatting code.</remarks>
public static unsafe partial class CNumbers
{
    /// <summary>Writes <c>printf("%.<paramref name="precision"/>g", <paramref name="value"/>)</c> into
    /// <paramref name="destination"/>, with '.' for the decimal point in any locale; returns the length.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The precision is not 1 to 17.</exception>
    /// <exception cref="ArgumentException">The text does not fit (32 bytes always do).</exception>
    public static int FormatG(double value, int precision, Span<byte> destination)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(precision, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(precision, 17);
        int n;
        fixed (byte* p = destination) n = luakit_format_g(value, precision, p, destination.Length);
        if (n < 0) throw new ArgumentException("The formatted number does not fit.", nameof(destination));
        return n;
    }

    [LibraryImport("luakit_shim"), SuppressGCTransition]
    private static partial int luakit_format_g(double value, int precision, byte* destination, int size);
}
