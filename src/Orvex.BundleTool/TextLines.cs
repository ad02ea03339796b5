using System.Text;

namespace Orvex.BundleTool;

/// <summary>Lines and columns of a UTF-8 text, both counted from 1; columns count characters, not bytes.</summary>
/// <remarks>Lines end at '\n', as System.Text.Json counts them.</remarks>
internal sealed class TextLines
{
    private readonly byte[] _utf8;
    private readonly List<long> _starts = [0];

    public TextLines(byte[] utf8)
    {
        _utf8 = utf8;
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == '\n') _starts.Add(i + 1);
        }
    }

    /// <summary>The offset of a zero-based line and byte in it, as System.Text.Json reports them.</summary>
    public long Offset(long line, long byteInLine) =>
        Math.Min(_starts[(int)Math.Clamp(line, 0, _starts.Count - 1)] + byteInLine, _utf8.Length);

    /// <summary>"line 4, column 37" for a byte offset.</summary>
    public string Describe(long offset)
    {
        var line = _starts.BinarySearch(offset);
        if (line < 0) line = ~line - 1;
        var start = _starts[line];
        var column = Encoding.UTF8.GetCharCount(_utf8.AsSpan((int)start, (int)(offset - start))) + 1;
        return $"line {line + 1}, column {column}";
    }
}
