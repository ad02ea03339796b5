using System.Globalization;
using AppKit.Tests.Support;

namespace AppKit.Tests.Localization;

public sealed class CsvLocalizationTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private AppKit.Localization Load(string culture)
    {
        var localization = new AppKit.Localization(Culture.Get(culture));
        localization.AddDataProvider(new CsvDataProvider("Localization"));
        return localization;
    }

    [Fact]
    public void Quoted_commas_doubled_quotes_and_line_breaks_survive()
    {
        _engine.WriteResource("Localization/ui.csv",
            "key,en,de\r\n" +
            "greeting,\"Hello, {0}!\",\"Hallo, {0}!\"\r\n" +
            "quote,\"She said \"\"hi\"\"\",\"Sie sagte \"\"hi\"\"\"\r\n" +
            "two_lines,\"first line\nsecond, line\",\"erste\r\nzweite\"\r\n");

        var en = Load("en");
        var de = Load("de");

        Assert.Equal("Hello, {0}!", en.GetText("greeting"));
        Assert.Equal("Hallo, Welt!", de.GetFormattedText("greeting", "Welt"));
        Assert.Equal("She said \"hi\"", en.GetText("quote"));
        Assert.Equal("first line\nsecond, line", en.GetText("two_lines"));
        Assert.Equal("erste\r\nzweite", de.GetText("two_lines"));
    }

    [Fact]
    public void A_missing_culture_column_falls_back_to_the_language_then_default_then_the_key()
    {
        _engine.WriteResource("Localization/a.csv", "key,default,zh,en\nok,OK,好,Okay\nonly_default,Fallback,,\n");
        _engine.WriteResource("Localization/b.csv", "key,en\nstart,Start\n");

        var zhCn = Load("zh-CN");
        var pt = Load("pt");

        // zh-CN has no column: its language column "zh" serves, an empty cell falls to "default".
        Assert.Equal("好", zhCn.GetText("ok"));
        Assert.Equal("Fallback", zhCn.GetText("only_default"));
        Assert.Equal("OK", pt.GetText("ok"));
        // b.csv has neither a "pt" nor a "default" column: the key stands for the text.
        Assert.False(pt.Contains("start"));
        Assert.Equal("start", pt.GetText("start"));
        Assert.Equal("Start", Load("en").GetText("start"));
    }

    [Fact]
    public void Changing_the_culture_reloads_and_a_failing_reload_keeps_the_old_texts()
    {
        _engine.WriteResource("Localization/ui.csv", "key,en,ru\nyes,Yes,Да\n");
        var localization = Load("en");

        localization.Culture = Culture.Get("ru");
        Assert.Equal("Да", localization.GetText("yes"));

        _engine.WriteResource("Localization/zz.csv", "key,en\nyes,Again\n");
        var ex = Assert.Throws<TextFormatException>(() => localization.Culture = Culture.Get("en"));

        Assert.Equal("Localization/zz.csv", ex.SourceName);
        Assert.Contains("already defined at Localization/ui.csv line 2", ex.Message);
        Assert.Equal("ru", localization.Culture.Name);
        Assert.Equal("Да", localization.GetText("yes"));
    }

    [Theory]
    [InlineData("name,en\nx,X\n", 1, "first header cell must be \"key\"")]
    [InlineData("key,en,\nx,X,\n", 1, "header cell 3 is empty")]
    [InlineData("key,en,EN\nx,X,X\n", 1, "appears twice")]
    [InlineData("key,en\nx,X\n,orphan\n", 3, "no key")]
    [InlineData("key,en\nx,X\ny,Y,extra\n", 3, "3 cells")]
    [InlineData("key,en\nx,\"open\n", 2, "")]
    [InlineData("key,en\nx,un\"quoted\n", 2, "quote inside an unquoted field")]
    public void Bad_files_fail_naming_the_file_and_line(string csv, int line, string problem)
    {
        _engine.WriteResource("Localization/bad.csv", csv);

        var ex = Assert.Throws<TextFormatException>(() => Load("en"));

        Assert.Equal("Localization/bad.csv", ex.SourceName);
        Assert.Equal(line, ex.LineNumber);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Formatting_with_too_few_arguments_names_the_key()
    {
        _engine.WriteResource("Localization/ui.csv", "key,en\nsize,\"{0} of {1} MB\"\n");
        var en = Load("en");

        Assert.Equal("3 of 10 MB", en.GetFormattedText("size", 3, 10));
        var ex = Assert.Throws<FormatException>(() => en.GetFormattedText("size", 3));
        Assert.Contains("'size'", ex.Message);
    }

    [Fact]
    public void Empty_rows_are_skipped_and_a_missing_folder_gives_no_texts()
    {
        Assert.Equal(0, Load("en").Count);

        _engine.WriteResource("Localization/ui.csv", "key,en\n\nx,X\n,\n");
        Assert.Equal(1, Load("en").Count);
    }
}
