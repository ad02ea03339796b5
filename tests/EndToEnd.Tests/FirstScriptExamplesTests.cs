using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The first-script examples of the game's README (src/Orvex.Desktop/examples), run as the README runs them:
/// each Lua example prints what its "prints" comment says, the UI script plays a first start, and the README quotes
/// every file as it stands.</summary>
public sealed partial class FirstScriptExamplesTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private static readonly string s_examples = Path.Combine(GameRun.Repository, "src", "Orvex.Desktop", "examples");

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvex-first-" + Guid.NewGuid().ToString("N"));

    private string DataDir => Path.Combine(_folder, "data");

    /// <summary>Every Lua example that says what it prints.</summary>
    public static TheoryData<string> LuaExamples() =>
        [.. Directory.GetFiles(s_examples, "*.lua").Where(f => Promise().IsMatch(File.ReadAllText(f))).Select(f => new FileInfo(f).Name).Order()];

    [Theory]
    [MemberData(nameof(LuaExamples))]
    public void A_lua_example_prints_what_it_says(string file)
    {
        var path = Path.Combine(s_examples, file);

        var printed = RunLua(path);

        Assert.Equal(Promised(path), printed);
    }

    [Fact]
    public void The_stored_value_lasts_from_one_run_to_the_next_in_the_same_data_folder()
    {
        var path = Path.Combine(s_examples, "stored_value.lua");

        Assert.Equal(["run number 1"], RunLua(path));
        Assert.Equal(["run number 2"], RunLua(path));
    }

    [Fact]
    public void The_ui_script_example_plays_a_first_start_in_a_new_data_folder()
    {
        var run = GameRun.Start(["--data-dir", DataDir, "--ui-script", Path.Combine(s_examples, "first_start.ui")]);

        Assert.True(run.ExitCode == 0, run.Output);
    }

    [Fact]
    public void The_readme_quotes_every_example_file_as_it_stands()
    {
        var readme = File.ReadAllText(Path.Combine(GameRun.Repository, "src", "Orvex.Desktop", "README.md"));
        var blocks = CodeBlock().Matches(readme).Select(m => m.Groups["text"].Value).ToHashSet();

        var files = Directory.GetFiles(s_examples);
        Assert.NotEmpty(files);
        Assert.All(files, f => Assert.True(blocks.Contains(File.ReadAllText(f)), $"the README has no code block equal to {Path.GetFileName(f)}"));
    }

    // The chunk's standard output, once it has ended with exit code 0.
    private IReadOnlyList<string> RunLua(string path)
    {
        using var game = GameProcess.Start(["--data-dir", DataDir, "--lua", path]);
        Assert.True(game.WaitForExit(Patience) == 0, game.Output);
        return game.StandardOutput;
    }

    // The lines of the file's closing "--[[ prints...: ]]" comment.
    private static string[] Promised(string path) =>
        Promise().Match(File.ReadAllText(path)).Groups["lines"].Value.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [GeneratedRegex(@"--\[\[ prints[^\n]*:\n(?<lines>.*?)\]\]", RegexOptions.Singleline)]
    private static partial Regex Promise();

    [GeneratedRegex(@"^```[a-z]*\n(?<text>.*?)^```$", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex CodeBlock();

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
