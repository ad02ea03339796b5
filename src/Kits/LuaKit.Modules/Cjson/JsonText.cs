using System.Runtime.CompilerServices;

namespace LuaKit.Modules.Cjson;

/// <summary>What both JSON decoders share about their input text.</summary>
internal static unsafe class JsonText
{
    /// <summary>The length of the text up to its first zero byte (where the C modules' text ends), at most
    /// <paramref name="length"/>.</summary>
    /// <remarks>Eight bytes at a time (the zero-byte test of a word), then byte by byte; no span search, whose generic
    /// instantiations a fresh process would have to bind on its first decode.</remarks>
    public static int LengthBeforeZero(byte* text, int length)
    {
        int i = 0;
        for (; i + 8 <= length; i += 8)
        {
            ulong w = Unsafe.ReadUnaligned<ulong>(text + i);
            if (((w - 0x0101010101010101UL) & ~w & 0x8080808080808080UL) != 0) break;
        }
        for (; i < length; i++)
            if (text[i] == 0) return i;
        return length;
    }
}
