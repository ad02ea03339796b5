using System.Numerics;
using System.Runtime.CompilerServices;
using EngineCore;

namespace PathKit;

/// <summary>For each straight direction, one bit a node: whether a straight jump in that direction stops there,
/// because the node has a forced neighbour or no onward connection. Bits of ±x run along rows and bits of ±z along
/// columns, each line padded to whole 64-bit words, so a jump over open ground tests 64 cells a step.</summary>
/// <remarks>The bits mirror the graph's connection bytes: the graph sets a node's bits whenever it writes its
/// connections. Every cell on the border stops the jumps that would leave the grid, so a scan always ends inside its
/// line.</remarks>
internal sealed class JumpStops
{
    /// <summary>Per connection byte, the straight directions (bits 0 to 3) whose jumps meet a forced neighbour at the
    /// node: a side cell that the cell behind cannot reach diagonally is reached best through this one.</summary>
    [ProcessConstant("a fixed table, computed once from the neighbour rules")]
    internal static readonly byte[] Forced = new byte[256];

    /// <summary>Per connection byte × 8 + the direction a jump point was reached in, the directions a search goes on
    /// in from it: the way it came, the diagonal's two sides, and the sides a straight line was forced to.</summary>
    [ProcessConstant("a fixed table, computed once from the neighbour rules")]
    internal static readonly byte[] Successors = new byte[256 * 8];

    // Per connection byte, the straight directions whose jumps stop at the node.
    [ProcessConstant("a fixed table, computed once from the neighbour rules")]
    private static readonly byte[] Stops = new byte[256];

    private ulong[][] _lines = [[], [], [], []];
    private int _rowWords;
    private int _columnWords;

    static JumpStops()
    {
        for (var bits = 0; bits < 256; bits++)
        {
            for (var d = 0; d < 4; d++)
            {
                int p1 = (d + 1) & 3, p2 = (d + 3) & 3, back = (d + 2) & 3;
                var turn1 = (1 << p1) | (1 << GridGraph.DiagonalOf(back, p1));
                var turn2 = (1 << p2) | (1 << GridGraph.DiagonalOf(back, p2));
                var forced = (bits & turn1) == 1 << p1 || (bits & turn2) == 1 << p2;
                if (forced) Forced[bits] |= (byte)(1 << d);
                if (forced || (bits >> d & 1) == 0) Stops[bits] |= (byte)(1 << d);
                var next = 1 << d;
                if ((bits & turn1) == 1 << p1) next |= (1 << p1) | (1 << GridGraph.DiagonalOf(d, p1));
                if ((bits & turn2) == 1 << p2) next |= (1 << p2) | (1 << GridGraph.DiagonalOf(d, p2));
                Successors[bits << 3 | d] = (byte)next;
                Successors[bits << 3 | (d + 4)] = (byte)((1 << (d + 4)) | (1 << d) | (1 << ((d + 1) & 3)));
            }
        }
    }

    /// <summary>Makes the bits for a grid of the size, every node without connections (every jump stops).</summary>
    public void Reset(int width, int depth)
    {
        _rowWords = (width + 63) >> 6;
        _columnWords = (depth + 63) >> 6;
        var rows = _rowWords * depth;
        var columns = _columnWords * width;
        if (_lines[1].Length != rows || _lines[0].Length != columns) _lines = [new ulong[columns], new ulong[rows], new ulong[columns], new ulong[rows]];
        foreach (var line in _lines) Array.Fill(line, ulong.MaxValue);
    }

    /// <summary>Sets the bits of the node at (x, z) from its connection byte.</summary>
    public void Set(int x, int z, int connections)
    {
        var stops = Stops[connections];
        SetBit(_lines[0], x * _columnWords + (z >> 6), z & 63, stops & 1);
        SetBit(_lines[1], z * _rowWords + (x >> 6), x & 63, stops >> 1 & 1);
        SetBit(_lines[2], x * _columnWords + (z >> 6), z & 63, stops >> 2 & 1);
        SetBit(_lines[3], z * _rowWords + (x >> 6), x & 63, stops >> 3 & 1);
    }

    private static void SetBit(ulong[] line, int word, int bit, int value) =>
        line[word] = (line[word] & ~(1UL << bit)) | ((ulong)value << bit);

    /// <summary>How many steps a straight jump in direction d (0 to 3) goes from (x, z), the line's first cell, to
    /// the first node where it stops (0 when it stops at the first cell).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Distance(int x, int z, int d)
    {
        var line = _lines[d];
        switch (d)
        {
            case 1: return Forward(line, z * _rowWords, x) - x;
            case 3: return x - Backward(line, z * _rowWords, x);
            case 2: return Forward(line, x * _columnWords, z) - z;
            default: return z - Backward(line, x * _columnWords, z);
        }
    }

    // The first set bit at or after position p of the line that starts at word `start`.
    private static int Forward(ulong[] line, int start, int p)
    {
        var w = start + (p >> 6);
        var word = line[w] & (ulong.MaxValue << (p & 63));
        while (word == 0) word = line[++w];
        return ((w - start) << 6) + BitOperations.TrailingZeroCount(word);
    }

    // The last set bit at or before position p of the line that starts at word `start`.
    private static int Backward(ulong[] line, int start, int p)
    {
        var w = start + (p >> 6);
        var word = line[w] & (ulong.MaxValue >> (63 - (p & 63)));
        while (word == 0) word = line[--w];
        return ((w - start) << 6) + 63 - BitOperations.LeadingZeroCount(word);
    }
}
