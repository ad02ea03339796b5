using LuaKit;

namespace LuaKit.Tests.Runtime;

public sealed class ChunkCodecTests
{
    private static (int Count, byte[] Output) Decode(byte[] tagged)
    {
        var body = tagged[3..];
        var output = new byte[body.Length];
        LuaChunkCodec.Decrypt(body, body.Length, output, out var n);
        return (n, output);
    }

    [Fact]
    public void An_encoded_chunk_decodes_to_its_source_within_the_input_size()
    {
        var source = "return 'héllo'"u8.ToArray();
        var tagged = LuaChunkCodec.Encode(source);
        Assert.True(LuaChunkCodec.IsTagged(tagged));
        Assert.Equal(tagged, LuaChunkCodec.Encode(source));
        var (n, output) = Decode(tagged);
        Assert.Equal(source, output[..n]);
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("short")]
    public void A_damaged_or_short_chunk_decodes_to_nothing(string damage)
    {
        var tagged = LuaChunkCodec.Encode("return 1"u8);
        if (damage == "flip") tagged[^1] ^= 1; else tagged = tagged[..20];
        Assert.True(Decode(tagged).Count < 1);
    }
}
