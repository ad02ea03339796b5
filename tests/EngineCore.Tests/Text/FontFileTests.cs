using EngineCore.Tests.Support;

namespace EngineCore.Tests.Text;

public sealed class FontFileTests
{
    private static string SystemFont(string pattern) =>
        FontLocator.Match(pattern)?.File ?? throw new InvalidOperationException($"fontconfig finds no font for {pattern}; install fonts-dejavu-core and fonts-wqy-microhei.");

    [Fact]
    public void Faces_of_plain_fonts_and_collections_have_their_glyphs()
    {
        var plain = Font.Load(SystemFont("sans-serif"));
        Assert.True(plain.HasGlyph('A'));
        Assert.True(plain.Measure("Ab", 20).X > 0);
        var collection = Font.Load(SystemFont("sans-serif:charset=4e2d"), 1);
        Assert.True(collection.HasGlyph(0x4E2D));
    }

    public static TheoryData<string, int> BrokenFiles => new()
    {
        { "empty", 0 },
        { "text", 0 },
        // The table directory is there, the tables it names are past the end.
        { "cut short", 0 },
        { "no such face", 7 },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Files_that_are_no_font_or_lack_the_face_are_refused_with_their_name(string kind, int face)
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.DataDir, kind.Replace(' ', '-') + ".ttf");
        var font = File.ReadAllBytes(SystemFont("sans-serif"));
        File.WriteAllBytes(path, kind switch
        {
            "empty" => [],
            "text" => "not a font at all"u8.ToArray(),
            "cut short" => font[..4096],
            _ => font,
        });
        var ex = Assert.Throws<IOException>(() => Font.Load(path, face));
        Assert.Contains(path, ex.Message);
    }
}
