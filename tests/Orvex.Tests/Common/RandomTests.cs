using Orvex.Framework.Commmon;

namespace Orvex.Tests.Common;

public sealed class RandomTests
{
    // Outputs 1 to 5, 624, 625 and 1000 of the C++ standard library's std::mt19937 for each seed.
    public static TheoryData<uint, uint[], uint, uint, uint> ReferenceOutputs => new()
    {
        { 5489u, [3499211612u, 581869302u, 3890346734u, 3586334585u, 545404204u], 4020325887u, 4178893912u, 1341017984u },
        { 1u, [1791095845u, 4282876139u, 3093770124u, 4005303368u, 491263u], 2006116153u, 1104314680u, 548926898u },
        { 0u, [2357136044u, 2546248239u, 3071714933u, 3626093760u, 2588848963u], 3791854820u, 341544762u, 3043451800u },
        { 4294967295u, [419326371u, 479346978u, 3918654476u, 2416749639u, 3388880820u], 1027084080u, 3860652269u, 2673539693u },
        { 19650218u, [2325592414u, 482149846u, 4177211283u, 3872387439u, 1663027210u], 1314818247u, 481983660u, 1746987133u },
    };

    [Theory]
    [MemberData(nameof(ReferenceOutputs))]
    public void A_seed_gives_the_reference_sequence(uint seed, uint[] first, uint at624, uint at625, uint at1000)
    {
        var mt = new MersenneTwisterRandom();
        mt.init(seed);
        var outputs = Enumerable.Range(0, 1000).Select(_ => mt.int32()).ToArray();
        Assert.Equal(first, outputs[..5]);
        Assert.Equal((at624, at625, at1000), (outputs[623], outputs[624], outputs[999]));
    }

    [Fact]
    public void The_ten_thousandth_draw_after_the_default_seed_is_the_standards_value()
    {
        var unseeded = new MersenneTwisterRandom();
        uint last = 0;
        for (var i = 0; i < 10000; i++) last = unseeded.int32();
        Assert.Equal(4123659995u, last);
    }

    [Fact]
    public void An_unseeded_generator_draws_as_one_seeded_with_5489_and_int31_halves_the_draw()
    {
        var unseeded = new MersenneTwisterRandom();
        var seeded = new RandomHelper();
        seeded.init_genrand(5489);
        for (var i = 0; i < 700; i++)
        {
            Assert.Equal(seeded.int32(), unseeded.int32());
            var halved = unseeded.int31();
            Assert.Equal((int)(seeded.int32() >> 1), halved);
            Assert.True(halved >= 0);
        }
    }

    [Theory]
    [InlineData(0u, 0x80000000u, 0x7FFFFFFFu, 0x7FFFFFFFu ^ 0x9908B0DFu)]
    [InlineData(0u, 0x80000000u, 2u, 0x40000001u)]
    [InlineData(0xFFFFFFFFu, 0u, 0u, 0xFFFFFFFFu)]
    [InlineData(0u, 0u, 1u, 0x9908B0DFu)]
    public void Twist_mixes_the_high_bit_of_one_word_with_the_low_bits_of_the_next(uint m, uint u, uint v, uint expected)
    {
        Assert.Equal(expected, new MersenneTwisterRandom().twist(m, u, v));
    }

    [Fact]
    public void Range_draws_are_the_raw_draw_modulo_the_range_width()
    {
        var helper = Seeded(42);
        var raw = Seeded(42);
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(10u + raw.int32() % 10u, helper.random(10, 19));
            Assert.Equal(5u, helper.random(5, 5));
            raw.int32();
            Assert.Equal(raw.int32(), helper.random(0, uint.MaxValue));
            // max = min - 1 also wraps the width to zero.
            Assert.Equal(unchecked(raw.int32() + 7u), helper.random(7, 6));
        }
    }

    [Fact]
    public void Roll_succeeds_when_the_draw_modulo_101_is_at_most_the_chance()
    {
        var helper = Seeded(7);
        var raw = Seeded(7);
        var zeroHits = 0;
        for (var i = 0; i < 5000; i++)
        {
            Assert.Equal(raw.int32() % 101 <= 50, helper.roll(50));
            Assert.True(helper.roll(100));
            Assert.True(helper.roll(int.MaxValue));
            Assert.False(helper.roll(-1));
            if (helper.roll(0)) zeroHits++;
            raw.int32();
            raw.int32();
            raw.int32();
            raw.int32();
        }
        Assert.InRange(zeroHits, 1, 200);
    }

    private static RandomHelper Seeded(uint seed)
    {
        var helper = new RandomHelper();
        helper.init_genrand(seed);
        return helper;
    }
}
