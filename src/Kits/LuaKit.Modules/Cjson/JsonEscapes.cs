using System.Text;

namespace LuaKit.Modules.Cjson;

/// <summary>How one encoder escapes the bytes of a JSON string, and the quoted writer that uses it.</summary>
/// <remarks>Both encoders escape '"', '\' and the control characters (\b \t \n \f \r by name, the rest as \u00xx);
/// they differ in the case of those hex digits and in which further bytes they escape. The table is built with plain
/// loops and scanned byte by byte, as the C modules do: a fresh process's first encode then compiles nothing
/// (no LINQ, no vectorised search instantiations).</remarks>
internal sealed class JsonEscapes
{
    // The escape of each byte, or null when it is written as it is.
    private readonly byte[]?[] _escapes = new byte[]?[256];

    /// <summary>The common escapes with hex digits in <paramref name="upperHex"/> case.</summary>
    public JsonEscapes(bool upperHex)
    {
        var hex = upperHex ? "0123456789ABCDEF"u8 : "0123456789abcdef"u8;
        for (int b = 0; b < 32; b++) _escapes[b] = [(byte)'\\', (byte)'u', (byte)'0', (byte)'0', hex[b >> 4], hex[b & 15]];
        _escapes['\b'] = [(byte)'\\', (byte)'b'];
        _escapes['\t'] = [(byte)'\\', (byte)'t'];
        _escapes['\n'] = [(byte)'\\', (byte)'n'];
        _escapes['\f'] = [(byte)'\\', (byte)'f'];
        _escapes['\r'] = [(byte)'\\', (byte)'r'];
        _escapes['"'] = [(byte)'\\', (byte)'"'];
        _escapes['\\'] = [(byte)'\\', (byte)'\\'];
    }

    /// <summary>Also escapes <paramref name="b"/> as <paramref name="escape"/>.</summary>
    public JsonEscapes With(byte b, string escape)
    {
        _escapes[b] = Encoding.ASCII.GetBytes(escape);
        return this;
    }

    /// <summary>Appends <paramref name="s"/> to <paramref name="output"/> in double quotes, escaped.</summary>
    public void WriteQuoted(JsonOutput output, ReadOnlySpan<byte> s)
    {
        output.Add((byte)'"');
        var escapes = _escapes;
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            var escape = escapes[s[i]];
            if (escape is null) continue;
            output.Add(s[start..i]);
            output.Add(escape);
            start = i + 1;
        }
        output.Add(s[start..]);
        output.Add((byte)'"');
    }
}
