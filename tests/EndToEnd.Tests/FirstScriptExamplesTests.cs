using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The first-script examples of the game's README (src/Orvex.Desktop/examples), run as the README runs them:
/// each Lua example (but the modules the others load) prints what its "prints" comment says, with the arguments the
/// README's command line gives it, the UI script plays a first start, and the README quotes every file as it stands.</summary>
public sealed partial class FirstScriptExamplesTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private static readonly string s_examples = Path.Combine(GameRun.Repository, "src", "Orvex.Desktop", "examples");

    private static readonly string s_readme = Path.Combine(GameRun.Repository, "src", "Orvex.Desktop", "README.md");

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvex-first-" + Guid.NewGuid().ToString("N"));

    private string DataDir => Path.Combine(_folder, "data");

    /// <summary>Every Lua example but the modules that other examples load by name: each must say what it prints.</summary>
    public static TheoryData<string> LuaExamples()
    {
        var modules = Modules();
        return [.. Directory.GetFiles(s_examples, "*.lua").Select(f => Path.GetFileName(f)).Where(f => !modules.Contains(f)).Order()];
    }

    [Theory]
    [MemberData(nameof(LuaExamples))]
    public void A_lua_example_prints_what_it_says(string file)
    {
        var path = Path.Combine(s_examples, file);
        var promise = Promise().Match(File.ReadAllText(path));
        Assert.True(promise.Success, $"{file} has no closing \"--[[ prints:\" comment saying what it prints");

        var printed = RunLua(path, ReadmeArguments(file));

        Assert.Equal(promise.Groups["lines"].Value.Split('\n', StringSplitOptions.RemoveEmptyEntries), printed);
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
        var readme = File.ReadAllText(s_readme);
        var blocks = CodeBlock().Matches(readme).Select(m => m.Groups["text"].Value).ToHashSet();

        var files = Directory.GetFiles(s_examples);
        Assert.NotEmpty(files);
        Assert.All(files, f => Assert.True(blocks.Contains(File.ReadAllText(f)), $"the README has no code block equal to {Path.GetFileName(f)}"));
    }

    // The chunk's standard output, once it has ended with exit code 0.
    private IReadOnlyList<string> RunLua(string path, params string[] arguments)
    {
        using var game = GameProcess.Start(["--data-dir", DataDir, "--lua", path, .. arguments]);
        Assert.True(game.WaitForExit(Patience) == 0, game.Output);
        return game.StandardOutput;
    }

    // The example files that others load by name: AddLuaBehaviour("Door") and require("Door") read Door.lua.
    private static HashSet<string> Modules() =>
        [.. Directory.GetFiles(s_examples, "*.lua").SelectMany(f => LoadsModule().Matches(File.ReadAllText(f)))
            .Select(m => m.Groups["name"].Value.Replace('.', '/') + ".lua")];

    // What follows the example's file on the README's command line that runs it ("--lua …/check.lua hello").
    private static string[] ReadmeArguments(string file)
    {
        var run = Regex.Match(File.ReadAllText(s_readme), @"--lua \S*/" + Regex.Escape(file) + @"(?<args>[^\n]*)\n");
        return run.Success ? run.Groups["args"].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
    }

    [GeneratedRegex(@"(?:AddLuaBehaviour|require)\(""(?<name>[\w.]+)""\)")]
    private static partial Regex LoadsModule();

    [GeneratedRegex(@"--\[\[ prints[^\n]*:\n(?<lines>.*?)\]\]", RegexOptions.Singleline)]
    private static partial Regex Promise();

    [GeneratedRegex(@"^```[a-z]*\n(?<text>.*?)^```$", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex CodeBlock();

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
