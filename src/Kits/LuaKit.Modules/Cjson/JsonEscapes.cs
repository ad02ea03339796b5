using System.Buffers;
using System.Text;

namespace LuaKit.Modules.Cjson;

/// <summary>How one encoder escapes the bytes of a JSON string, and the quoted writer that uses it.</summary>
/// <remarks>Both encoders escape '"', '\' and the control characters (\b \t \n \f \r by name, the rest as \u00xx);
/// they differ in the case of those hex digits and in which further bytes they escape.</remarks>
internal sealed class JsonEscapes
{
    // The escape of each byte, or null when it is written as it is.
    private readonly byte[]?[] _escapes = new byte[]?[256];
    private readonly SearchValues<byte> _needsEscape;

    /// <summary>The common escapes with hex digits in <paramref name="upperHex"/> case, plus <paramref name="extra"/>.</summary>
    public JsonEscapes(bool upperHex, params (byte Byte, string Escape)[] extra)
    {
        for (int b = 0; b < 32; b++) _escapes[b] = Encoding.ASCII.GetBytes(upperHex ? $"\\u{b:X4}" : $"\\u{b:x4}");
        _escapes['\b'] = "\\b"u8.ToArray();
        _escapes['\t'] = "\\t"u8.ToArray();
        _escapes['\n'] = "\\n"u8.ToArray();
        _escapes['\f'] = "\\f"u8.ToArray();
        _escapes['\r'] = "\\r"u8.ToArray();
        _escapes['"'] = "\\\""u8.ToArray();
        _escapes['\\'] = "\\\\"u8.ToArray();
        foreach (var (b, escape) in extra) _escapes[b] = Encoding.ASCII.GetBytes(escape);
        _needsEscape = SearchValues.Create(Enumerable.Range(0, 256).Where(b => _escapes[b] is not null).Select(b => (byte)b).ToArray());
    }

    /// <summary>Appends <paramref name="s"/> to <paramref name="output"/> in double quotes, escaped.</summary>
    public void WriteQuoted(JsonOutput output, ReadOnlySpan<byte> s)
    {
        output.Add((byte)'"');
        while (true)
        {
            int i = s.IndexOfAny(_needsEscape);
            if (i < 0) { output.Add(s); break; }
            output.Add(s[..i]);
            output.Add(_escapes[s[i]]!);
            s = s[(i + 1)..];
        }
        output.Add((byte)'"');
    }
}
