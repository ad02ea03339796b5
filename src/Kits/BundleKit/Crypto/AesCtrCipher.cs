using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace BundleKit;

/// <summary>AES-128 in counter mode without padding: the key stream for a byte position is AES of the initialisation
/// vector read as a 128-bit big-endian number plus the block index. Enciphering and deciphering are the same step.</summary>
/// <remarks>On processors with AES instructions the key stream is made eight blocks at a time in registers
/// (<see cref="AesNiCounterMode"/>); elsewhere counter blocks are enciphered in large batches with the platform's AES
/// (ECB) and folded in with vector XOR. Not thread-safe: one cipher per stream.</remarks>
public sealed class AesCtrCipher : IDisposable
{
    /// <summary>Bytes in a key, an initialisation vector and a block.</summary>
    public const int BlockSize = 16;

    // 4096 blocks (64 KiB) per batch: large enough to amortise the call, small enough to stay in cache.
    private const int BatchBlocks = 4096;

    private readonly Aes _aes;
    private readonly AesNiCounterMode? _native;
    private readonly UInt128 _initialCounter;
    private readonly byte[] _counters = new byte[BatchBlocks * BlockSize];
    private readonly byte[] _keyStream = new byte[BatchBlocks * BlockSize];

    /// <summary>Makes the cipher from a 16-byte key and a 16-byte initialisation vector.</summary>
    /// <exception cref="ArgumentException">The key or the vector is not 16 bytes.</exception>
    public AesCtrCipher(ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        if (key.Length != BlockSize) throw new ArgumentException($"An AES-128 key is {BlockSize} bytes, not {key.Length}.", nameof(key));
        if (iv.Length != BlockSize) throw new ArgumentException($"An initialisation vector is {BlockSize} bytes, not {iv.Length}.", nameof(iv));
        _aes = Aes.Create();
        _aes.Key = key.ToArray();
        _initialCounter = BinaryPrimitives.ReadUInt128BigEndian(iv);
        if (AesNiCounterMode.IsSupported) _native = new AesNiCounterMode(key);
    }

    /// <summary>XORs the key stream for stream positions <paramref name="position"/> onwards into <paramref name="data"/>, in place.</summary>
    public void Apply(Span<byte> data, long position) => Apply(data, data, position);

    /// <summary>Writes <paramref name="source"/> XOR the key stream for stream positions <paramref name="position"/>
    /// onwards into <paramref name="destination"/>, which is as long and either the same memory or apart from it.</summary>
    /// <exception cref="ArgumentException">The lengths differ, or the two overlap without being the same.</exception>
    public void Apply(ReadOnlySpan<byte> source, Span<byte> destination, long position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        if (destination.Length != source.Length)
            throw new ArgumentException($"The destination holds {destination.Length} bytes, the source {source.Length}.", nameof(destination));
        if (source.Overlaps(destination, out var shift) && shift != 0)
            throw new ArgumentException("The destination overlaps the source without being the same memory.", nameof(destination));
        if (_native is not null)
        {
            _native.Apply(source, destination, _initialCounter + (UInt128)(ulong)(position / BlockSize), (int)(position % BlockSize));
            return;
        }
        while (source.Length > 0)
        {
            var block = position / BlockSize;
            var skip = (int)(position % BlockSize);
            var blocks = Math.Min(BatchBlocks, (skip + source.Length + BlockSize - 1) / BlockSize);
            FillCounters(_initialCounter + (UInt128)(ulong)block, blocks);
            var bytes = blocks * BlockSize;
            _aes.EncryptEcb(_counters.AsSpan(0, bytes), _keyStream.AsSpan(0, bytes), PaddingMode.None);
            var take = Math.Min(source.Length, bytes - skip);
            Xor(source[..take], _keyStream.AsSpan(skip, take), destination[..take]);
            source = source[take..];
            destination = destination[take..];
            position += take;
        }
    }

    public void Dispose() => _aes.Dispose();

    private void FillCounters(UInt128 first, int blocks)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(_counters.AsSpan(0, blocks * BlockSize));
        var high = (ulong)(first >> 64);
        var low = (ulong)first;
        for (var i = 0; i < blocks; i++)
        {
            words[2 * i] = BinaryPrimitives.ReverseEndianness(high);
            words[2 * i + 1] = BinaryPrimitives.ReverseEndianness(low);
            if (++low == 0) high++;
        }
    }

    private static void Xor(ReadOnlySpan<byte> source, ReadOnlySpan<byte> keyStream, Span<byte> destination)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var wide = Vector<byte>.Count;
            for (; i + wide <= source.Length; i += wide)
            {
                (new Vector<byte>(source[i..]) ^ new Vector<byte>(keyStream[i..])).CopyTo(destination[i..]);
            }
        }
        for (; i < source.Length; i++) destination[i] = (byte)(source[i] ^ keyStream[i]);
    }
}
