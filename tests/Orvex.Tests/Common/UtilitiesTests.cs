using System.Globalization;
using EngineCore;
using Orvex.Quz305;
using Orvex.Tests.Common.Support;

namespace Orvex.Tests.Common;

public sealed class UtilitiesTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("-", "-")]
    [InlineData(".", ".")]
    [InlineData("12.", "12.")]
    [InlineData("-0.25", "-0.25")]
    [InlineData("1e5", "0")]
    [InlineData("+1", "0")]
    [InlineData("1.2.3", "0")]
    [InlineData("abc", "0")]
    public void Float_texts_stay_when_wholly_a_plain_decimal(string? input, string expected)
    {
        Assert.Equal(expected, Utilities.CleanStringForFloat(input));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("42", "42")]
    [InlineData("ab12cd", "ab12cd")]
    [InlineData("+7", "+7")]
    [InlineData("abc", "0")]
    [InlineData("-", "0")]
    public void Int_texts_stay_whole_when_any_part_is_a_run_of_digits(string? input, string expected)
    {
        Assert.Equal(expected, Utilities.CleanStringForInt(input));
    }

    [Fact]
    public void Milliseconds_text_reads_as_the_current_unix_time()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ms = double.Parse(Utilities.getMilliSeconds(), CultureInfo.InvariantCulture);
        Assert.InRange(ms, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1);
    }

    [Fact]
    public void Sprites_load_from_the_built_in_resources()
    {
        using var game = new HeadlessGame();
        var image = new Texture2D(4, 2);
        image.SetPixel32(3, 1, new Color32(1, 2, 3, 255));
        File.WriteAllBytes(Path.Combine(game.ContentDir, "Resources", "icon.png"), image.EncodeToPNG());

        var sprite = Utilities.ResourcesSprite("icon");

        Assert.NotNull(sprite);
        Assert.Equal((4f, 2f), (sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(new Color32(1, 2, 3, 255), sprite.Texture.GetPixel32(3, 1));
        Assert.Null(Utilities.ResourcesSprite("missing"));
    }
}
