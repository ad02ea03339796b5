using System.Globalization;

namespace EngineCore;

/// <summary>fontconfig's fallback order for a family (<c>fc-match -s</c>) with each face's code points: the first
/// face that covers a code point is the one <c>fc-match family:charset=hex</c> picks, since fontconfig ranks
/// coverage of the asked code points above the family and the other properties, which set the sorted order.</summary>
internal sealed class FontFallbacks
{
    private readonly List<((string File, int Index) Face, (int First, int Last)[] Ranges)> _faces;

    private FontFallbacks(List<((string, int), (int, int)[])> faces) => _faces = faces;

    /// <summary>The format for <c>fc-match -s -f</c> that <see cref="Parse"/> reads.</summary>
    public const string Format = "%{file}\t%{index}\t%{charset}\n";

    /// <summary>The faces in fontconfig's order from its output; faces whose file is gone are left out.</summary>
    public static FontFallbacks Parse(string output)
    {
        var faces = new List<((string, int), (int, int)[])>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Split('\t');
            if (parts.Length != 3 || parts[0].Length == 0 || !File.Exists(parts[0])) continue;
            var index = int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
            faces.Add(((parts[0], index), Ranges(parts[2])));
        }
        return new FontFallbacks(faces);
    }

    /// <summary>The first face that has <paramref name="codePoint"/>, or null when none has it.</summary>
    public (string File, int Index)? First(int codePoint)
    {
        foreach (var (face, ranges) in _faces)
        {
            if (Covers(ranges, codePoint)) return face;
        }
        return null;
    }

    // "20-7e a0-2e9 2f3 ...": ascending hexadecimal code points and ranges.
    private static (int, int)[] Ranges(string charset)
    {
        var ranges = new List<(int, int)>();
        foreach (var item in charset.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = item.IndexOf('-');
            var first = int.Parse(dash < 0 ? item : item[..dash], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var last = dash < 0 ? first : int.Parse(item[(dash + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ranges.Add((first, last));
        }
        return [.. ranges];
    }

    private static bool Covers((int First, int Last)[] ranges, int codePoint)
    {
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (codePoint < ranges[mid].First) hi = mid - 1;
            else if (codePoint > ranges[mid].Last) lo = mid + 1;
            else return true;
        }
        return false;
    }
}
