using System.Runtime.InteropServices;

namespace LuaKit.Modules.Rc4;

/// <summary>The RC4 cipher state: the 256-byte permutation and the two stream indices, kept inside a Lua userdata.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct Rc4State
{
    public fixed byte S[256];
    public byte I;
    public byte J;

    /// <summary>Runs the key schedule over <paramref name="key"/> (1 byte or more; bytes past the 256th never take part).</summary>
    public void Init(ReadOnlySpan<byte> key)
    {
        for (int n = 0; n < 256; n++) S[n] = (byte)n;
        byte j = 0;
        for (int n = 0; n < 256; n++)
        {
            byte t = S[n];
            j = (byte)(j + t + key[n % key.Length]);
            S[n] = S[j];
            S[j] = t;
        }
        I = 0;
        J = 0;
    }

    /// <summary>XORs <paramref name="input"/> with the next bytes of the key stream into <paramref name="output"/>.</summary>
    public void Apply(ReadOnlySpan<byte> input, Span<byte> output)
    {
        byte i = I, j = J;
        fixed (byte* s = S)
        {
            for (int n = 0; n < input.Length; n++)
            {
                i++;
                byte si = s[i];
                j += si;
                byte sj = s[j];
                s[i] = sj;
                s[j] = si;
                output[n] = (byte)(input[n] ^ s[(byte)(si + sj)]);
            }
        }
        I = i;
        J = j;
    }
}
