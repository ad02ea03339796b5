namespace LuaKit.Modules.Sproto;

/// <summary>The zero packing of sproto messages: each 8-byte group (the last padded with zeros) becomes a bitmap byte
/// and its non-zero bytes; runs of groups with few zeros are copied raw after a 0xFF byte and a group count.</summary>
internal static class SprotoPacking
{
    /// <summary>The largest packed size of <paramref name="length"/> bytes.</summary>
    public static int MaxPacked(int length) => (length + 2047) / 2048 * 2 + length + 2;

    /// <summary>Packs <paramref name="src"/> into <paramref name="dst"/> (at least <see cref="MaxPacked"/> long).</summary>
    /// <returns>The packed length.</returns>
    public static int Pack(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        Span<byte> group = stackalloc byte[8];
        int size = 0;
        int runStart = -1, runGroups = 0;
        for (int i = 0; i < src.Length; i += 8)
        {
            group.Clear();
            src.Slice(i, Math.Min(8, src.Length - i)).CopyTo(group);
            int nonZero = 0;
            foreach (var b in group) if (b != 0) nonZero++;
            // A full group starts a raw run; a run goes on over groups with at most two zeros, up to 256 groups.
            if (nonZero == 8 || (runGroups > 0 && nonZero >= 6))
            {
                if (runGroups == 0)
                {
                    runStart = size;
                    size += 2;
                }
                group.CopyTo(dst[size..]);
                size += 8;
                if (++runGroups == 256) CloseRun(dst, runStart, ref runGroups);
                continue;
            }
            if (runGroups > 0) CloseRun(dst, runStart, ref runGroups);
            byte bitmap = 0;
            int at = size + 1;
            for (int b = 0; b < 8; b++)
            {
                if (group[b] == 0) continue;
                bitmap |= (byte)(1 << b);
                dst[at++] = group[b];
            }
            dst[size] = bitmap;
            size = at;
        }
        if (runGroups > 0) CloseRun(dst, runStart, ref runGroups);
        return size;
    }

    private static void CloseRun(Span<byte> dst, int runStart, ref int runGroups)
    {
        dst[runStart] = 0xFF;
        dst[runStart + 1] = (byte)(runGroups - 1);
        runGroups = 0;
    }

    /// <summary>The unpacked length of <paramref name="src"/>, or -1 when the stream is malformed.</summary>
    public static int UnpackedLength(ReadOnlySpan<byte> src) => Unpack(src, Span<byte>.Empty, measureOnly: true);

    /// <summary>Unpacks <paramref name="src"/> into <paramref name="dst"/> (of <see cref="UnpackedLength"/> bytes).</summary>
    public static int Unpack(ReadOnlySpan<byte> src, Span<byte> dst) => Unpack(src, dst, measureOnly: false);

    private static int Unpack(ReadOnlySpan<byte> src, Span<byte> dst, bool measureOnly)
    {
        int at = 0, size = 0;
        while (at < src.Length)
        {
            byte header = src[at++];
            if (header == 0xFF)
            {
                if (at >= src.Length) return -1;
                int n = (src[at++] + 1) * 8;
                if (src.Length - at < n) return -1;
                if (!measureOnly) src.Slice(at, n).CopyTo(dst[size..]);
                at += n;
                size += n;
                continue;
            }
            for (int b = 0; b < 8; b++)
            {
                byte value = 0;
                if ((header >> b & 1) != 0)
                {
                    if (at >= src.Length) return -1;
                    value = src[at++];
                }
                if (!measureOnly) dst[size] = value;
                size++;
            }
        }
        return size;
    }
}
