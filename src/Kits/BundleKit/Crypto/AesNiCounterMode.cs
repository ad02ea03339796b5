using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using X86Aes = System.Runtime.Intrinsics.X86.Aes;

namespace BundleKit;

/// <summary>AES-128-CTR on the processor's AES instructions: eight counter blocks are enciphered side by side, so the
/// AES unit's pipeline stays full, and their key stream is folded into the data in registers.</summary>
internal sealed class AesNiCounterMode
{
    private const int Wide = 8;
    private readonly Vector128<byte>[] _roundKeys = new Vector128<byte>[11];

    public static bool IsSupported => X86Aes.IsSupported && Ssse3.IsSupported;

    public AesNiCounterMode(ReadOnlySpan<byte> key)
    {
        var k = Vector128.Create(key);
        _roundKeys[0] = k;
        k = Expand(k, X86Aes.KeygenAssist(k, 0x01)); _roundKeys[1] = k;
        k = Expand(k, X86Aes.KeygenAssist(k, 0x02)); _roundKeys[2] = k;
        k = Expand(k, X86Aes.KeygenAssist(k, 0x04)); _roundKeys[3] = k;
        k = Expand(k, X86Aes.KeygenAssist(k, 0x08)); _roundKeys[4] = k;
        k = Expand(k, X86Aes.KeygenAssist(k, 0x10)); _roundKeys[5] = k;
        k = Expand(k, X86Aes.KeygenAssist(k, 0x20)); _roundKeys[6] = k;
        k = Expand(k, X86Aes.KeygenAssist(k, 0x40)); _roundKeys[7] = k;
        k = Expand(k, X86Aes.KeygenAssist(k, 0x80)); _roundKeys[8] = k;
        k = Expand(k, X86Aes.KeygenAssist(k, 0x1b)); _roundKeys[9] = k;
        k = Expand(k, X86Aes.KeygenAssist(k, 0x36)); _roundKeys[10] = k;
    }

    /// <summary>XORs the key stream that starts at counter block <paramref name="counter"/>, <paramref name="skip"/>
    /// bytes into it, with <paramref name="source"/> into <paramref name="destination"/> of the same length, which is
    /// either the same memory (in place) or does not overlap it.</summary>
    public void Apply(ReadOnlySpan<byte> source, Span<byte> destination, UInt128 counter, int skip)
    {
        var high = (ulong)(counter >> 64);
        var low = (ulong)counter;
        Span<byte> stream = stackalloc byte[16];
        if (skip > 0)
        {
            Encipher(Block(high, low)).CopyTo(stream);
            Next(ref high, ref low);
            var take = Math.Min(16 - skip, source.Length);
            for (var i = 0; i < take; i++) destination[i] = (byte)(source[i] ^ stream[skip + i]);
            source = source[take..];
            destination = destination[take..];
        }
        ref var from = ref MemoryMarshal.GetReference(source);
        ref var to = ref MemoryMarshal.GetReference(destination);
        var blocks = source.Length / 16;
        var at = 0;
        for (; at + Wide <= blocks; at += Wide) ApplyEight(ref Unsafe.Add(ref from, at * 16), ref Unsafe.Add(ref to, at * 16), ref high, ref low);
        for (; at < blocks; at++)
        {
            (Vector128.LoadUnsafe(ref Unsafe.Add(ref from, at * 16)) ^ Encipher(Block(high, low))).StoreUnsafe(ref Unsafe.Add(ref to, at * 16));
            Next(ref high, ref low);
        }
        var rest = blocks * 16;
        if (rest < source.Length)
        {
            Encipher(Block(high, low)).CopyTo(stream);
            for (var i = rest; i < source.Length; i++) destination[i] = (byte)(source[i] ^ stream[i - rest]);
        }
    }

    private void ApplyEight(ref byte from, ref byte to, ref ulong high, ref ulong low)
    {
        var keys = _roundKeys;
        // The counters: the 128-bit number (low word first) byte-reversed gives the big-endian block; the low word
        // carries into the high word at most once in eight steps, which the slow path below handles.
        if (low > ulong.MaxValue - Wide)
        {
            ApplyEightCarrying(ref from, ref to, ref high, ref low);
            return;
        }
        var swap = Vector128.Create((byte)15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0);
        var counter = Vector128.Create(low, high);
        var k = keys[0];
        var b0 = Ssse3.Shuffle(counter.AsByte(), swap) ^ k;
        var b1 = Ssse3.Shuffle((counter + Vector128.Create(1UL, 0)).AsByte(), swap) ^ k;
        var b2 = Ssse3.Shuffle((counter + Vector128.Create(2UL, 0)).AsByte(), swap) ^ k;
        var b3 = Ssse3.Shuffle((counter + Vector128.Create(3UL, 0)).AsByte(), swap) ^ k;
        var b4 = Ssse3.Shuffle((counter + Vector128.Create(4UL, 0)).AsByte(), swap) ^ k;
        var b5 = Ssse3.Shuffle((counter + Vector128.Create(5UL, 0)).AsByte(), swap) ^ k;
        var b6 = Ssse3.Shuffle((counter + Vector128.Create(6UL, 0)).AsByte(), swap) ^ k;
        var b7 = Ssse3.Shuffle((counter + Vector128.Create(7UL, 0)).AsByte(), swap) ^ k;
        low += Wide;
        Rounds(keys, ref from, ref to, b0, b1, b2, b3, b4, b5, b6, b7);
    }

    private void ApplyEightCarrying(ref byte from, ref byte to, ref ulong high, ref ulong low)
    {
        var keys = _roundKeys;
        var k = keys[0];
        var b0 = Block(high, low) ^ k; Next(ref high, ref low);
        var b1 = Block(high, low) ^ k; Next(ref high, ref low);
        var b2 = Block(high, low) ^ k; Next(ref high, ref low);
        var b3 = Block(high, low) ^ k; Next(ref high, ref low);
        var b4 = Block(high, low) ^ k; Next(ref high, ref low);
        var b5 = Block(high, low) ^ k; Next(ref high, ref low);
        var b6 = Block(high, low) ^ k; Next(ref high, ref low);
        var b7 = Block(high, low) ^ k; Next(ref high, ref low);
        Rounds(keys, ref from, ref to, b0, b1, b2, b3, b4, b5, b6, b7);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Rounds(Vector128<byte>[] keys, ref byte from, ref byte to, Vector128<byte> b0, Vector128<byte> b1,
        Vector128<byte> b2, Vector128<byte> b3, Vector128<byte> b4, Vector128<byte> b5, Vector128<byte> b6, Vector128<byte> b7)
    {
        if (keys.Length < 11) return;
        for (var r = 1; r < 10; r++)
        {
            var k = keys[r];
            b0 = X86Aes.Encrypt(b0, k); b1 = X86Aes.Encrypt(b1, k); b2 = X86Aes.Encrypt(b2, k); b3 = X86Aes.Encrypt(b3, k);
            b4 = X86Aes.Encrypt(b4, k); b5 = X86Aes.Encrypt(b5, k); b6 = X86Aes.Encrypt(b6, k); b7 = X86Aes.Encrypt(b7, k);
        }
        var last = keys[10];
        Fold(ref from, ref to, 0, X86Aes.EncryptLast(b0, last));
        Fold(ref from, ref to, 1, X86Aes.EncryptLast(b1, last));
        Fold(ref from, ref to, 2, X86Aes.EncryptLast(b2, last));
        Fold(ref from, ref to, 3, X86Aes.EncryptLast(b3, last));
        Fold(ref from, ref to, 4, X86Aes.EncryptLast(b4, last));
        Fold(ref from, ref to, 5, X86Aes.EncryptLast(b5, last));
        Fold(ref from, ref to, 6, X86Aes.EncryptLast(b6, last));
        Fold(ref from, ref to, 7, X86Aes.EncryptLast(b7, last));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Fold(ref byte from, ref byte to, int block, Vector128<byte> stream) =>
        (Vector128.LoadUnsafe(ref Unsafe.Add(ref from, block * 16)) ^ stream).StoreUnsafe(ref Unsafe.Add(ref to, block * 16));

    private Vector128<byte> Encipher(Vector128<byte> block)
    {
        var keys = _roundKeys;
        block ^= keys[0];
        for (var r = 1; r < 10; r++) block = X86Aes.Encrypt(block, keys[r]);
        return X86Aes.EncryptLast(block, keys[10]);
    }

    // The counter is a 128-bit big-endian number: its high word fills the block's first eight bytes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> Block(ulong high, ulong low) =>
        Vector128.Create(BinaryPrimitives.ReverseEndianness(high), BinaryPrimitives.ReverseEndianness(low)).AsByte();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Next(ref ulong high, ref ulong low)
    {
        if (++low == 0) high++;
    }

    private static Vector128<byte> Expand(Vector128<byte> key, Vector128<byte> assist)
    {
        var t = Sse2.Shuffle(assist.AsInt32(), 0xFF).AsByte();
        key ^= Sse2.ShiftLeftLogical128BitLane(key, 4);
        key ^= Sse2.ShiftLeftLogical128BitLane(key, 4);
        key ^= Sse2.ShiftLeftLogical128BitLane(key, 4);
        return key ^ t;
    }
}
