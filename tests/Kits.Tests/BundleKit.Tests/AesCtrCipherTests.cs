using System.Security.Cryptography;

namespace BundleKit.Tests;

/// <summary>The counter-mode cipher against the published AES-128-CTR vectors and a block-by-block reference.</summary>
public sealed class AesCtrCipherTests
{
    // SP 800-38A, F.5.1 CTR-AES128.Encrypt.
    private static readonly byte[] s_key = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c");
    private static readonly byte[] s_counter = Convert.FromHexString("f0f1f2f3f4f5f6f7f8f9fafbfcfdfeff");
    private static readonly byte[] s_plain = Convert.FromHexString(
        "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710");
    private static readonly byte[] s_cipher = Convert.FromHexString(
        "874d6191b620e3261bef6864990db6ce9806f66b7970fdff8617187bb9fffdff5ae4df3edbd5d35e5b4f09020db03eab1e031dda2fbe03d1792170a0f3009cee");

    [Fact]
    public void The_published_vector_enciphers_and_deciphers()
    {
        using var cipher = new AesCtrCipher(s_key, s_counter);
        var data = s_plain.ToArray();
        cipher.Apply(data, 0);
        Assert.Equal(s_cipher, data);
        cipher.Apply(data, 0);
        Assert.Equal(s_plain, data);
    }

    [Theory]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("0000000000000000fffffffffffffff0")] // the low word carries into the high word
    [InlineData("fffffffffffffffffffffffffffffff8")] // the whole counter wraps round
    public void Any_split_at_any_offset_matches_a_block_by_block_reference(string ivHex)
    {
        var iv = Convert.FromHexString(ivHex);
        var data = new byte[200_003];
        new Random(3).NextBytes(data);
        var expected = Reference(data, iv);

        using var cipher = new AesCtrCipher(s_key, iv);
        var pieces = data.ToArray();
        var position = 0;
        foreach (var size in new[] { 1, 15, 16, 17, 65_536, 70_001 })
        {
            cipher.Apply(pieces.AsSpan(position, size), position);
            position += size;
        }
        cipher.Apply(pieces.AsSpan(position), position);

        Assert.Equal(expected, pieces);
    }

    [Fact]
    public void The_decryptor_stream_gives_the_plain_bytes_and_can_seek()
    {
        var data = new byte[100_000];
        new Random(5).NextBytes(data);
        var enciphered = data.ToArray();
        using (var cipher = new AesCtrCipher(s_key, s_counter)) cipher.Apply(enciphered, 0);
        var decryptor = new AesCtrStreamDecryptor(s_key, s_counter);

        using var plain = decryptor.Decrypt(new MemoryStream(enciphered));
        var all = new byte[data.Length];
        plain.ReadExactly(all);
        plain.Position = 12_345;
        var tail = new byte[10];
        plain.ReadExactly(tail);

        Assert.Equal(data, all);
        Assert.Equal(data.AsSpan(12_345, 10).ToArray(), tail);
    }

    public static TheoryData<string, Func<byte[], Stream>> InnerStreams => new()
    {
        // A memory stream whose bytes can be reached, as a bundle copied out of the pack is: deciphered from there.
        { "reachable memory", bytes => new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true) },
        { "closed memory", bytes => new MemoryStream(bytes, writable: false) },
        // Short reads, as a socket or a slow file hands out.
        { "short reads", bytes => new ShortReads(new MemoryStream(bytes), 7_777) },
    };

    [Theory]
    [MemberData(nameof(InnerStreams))]
    public void Reads_of_odd_sizes_from_odd_positions_into_odd_offsets_match_Apply(string what, Func<byte[], Stream> inner)
    {
        var data = new byte[300_001];
        new Random(7).NextBytes(data);
        var enciphered = data.ToArray();
        using (var cipher = new AesCtrCipher(s_key, s_counter)) cipher.Apply(enciphered, 0);
        var decryptor = new AesCtrStreamDecryptor(s_key, s_counter);

        using var plain = decryptor.Decrypt(inner(enciphered));
        foreach (var start in new[] { 0, 1, 15, 16, 17, 12_345, 65_537 })
        {
            plain.Position = start;
            var read = new byte[data.Length - start + 3];
            var at = 3;
            var sizes = new[] { 1, 15, 17, 31, 4_097, 32_767, 32_769, 100_003 };
            for (var i = 0; at < read.Length; i++)
            {
                var got = plain.Read(read, at, Math.Min(sizes[i % sizes.Length], read.Length - at));
                Assert.True(got > 0, $"{what}: the stream ended at {start + at - 3} of {data.Length}");
                at += got;
            }
            Assert.Equal(0, plain.Read(new byte[5], 0, 5));
            Assert.True(data.AsSpan(start).SequenceEqual(read.AsSpan(3)), $"{what}: reading from {start}");
        }
    }

    [Fact]
    public void Deciphering_into_another_buffer_matches_in_place_and_refuses_a_shifted_overlap()
    {
        var data = new byte[70_011];
        new Random(9).NextBytes(data);
        using var cipher = new AesCtrCipher(s_key, s_counter);
        var inPlace = data.ToArray();
        cipher.Apply(inPlace.AsSpan(5), 13);
        var apart = new byte[data.Length - 5];
        cipher.Apply(data.AsSpan(5), apart, 13);

        Assert.Equal(inPlace.AsSpan(5).ToArray(), apart);
        Assert.Throws<ArgumentException>(() => cipher.Apply(data.AsSpan(0, 100), data.AsSpan(1, 100), 0));
        Assert.Throws<ArgumentException>(() => cipher.Apply(data.AsSpan(0, 100), new byte[99], 0));
    }

    [Theory]
    [InlineData(15, 16)]
    [InlineData(16, 17)]
    public void Keys_and_vectors_must_be_sixteen_bytes(int keyLength, int ivLength) =>
        Assert.Throws<ArgumentException>(() => new AesCtrStreamDecryptor(new byte[keyLength], new byte[ivLength]));

    private static byte[] Reference(byte[] data, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = s_key;
        var counter = System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(iv);
        var output = data.ToArray();
        var block = new byte[16];
        for (var i = 0; i < output.Length; i += 16)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt128BigEndian(block, counter++);
            var stream = aes.EncryptEcb(block, PaddingMode.None);
            for (var j = 0; j < 16 && i + j < output.Length; j++) output[i + j] ^= stream[j];
        }
        return output;
    }

    // Hands out at most a given number of bytes a read.
    private sealed class ShortReads(Stream inner, int limit) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, Math.Min(count, limit));
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
