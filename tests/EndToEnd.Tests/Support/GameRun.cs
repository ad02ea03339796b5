namespace EndToEnd.Tests.Support;

/// <summary>The outcome of one run of the game process: its exit code and what it wrote.</summary>
internal sealed record GameRun(int ExitCode, string Output)
{
    // tests/EndToEnd.Tests/bin/<Configuration>/<tfm>/
    private static readonly DirectoryInfo s_here = new(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));

    /// <summary>The repository's root folder.</summary>
    public static string Repository => s_here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;

    /// <summary>The game's build output beside this test's (same configuration).</summary>
    public static string GameAssembly =>
        Path.Combine(Repository, "src", "Orvex.Desktop", "bin", s_here.Parent!.Name, s_here.Name, "Orvex.Desktop.dll");

    /// <summary>Runs the game (headless unless asked otherwise) with <paramref name="args"/> until it ends, or, with
    /// <paramref name="until"/>, until that holds (then the game is stopped); fails the test after 2 minutes.</summary>
    public static GameRun Start(string[] args, Func<bool>? until = null, bool headless = true)
    {
        using var game = GameProcess.Start(args, headless);
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!game.HasExited(TimeSpan.FromMilliseconds(100)))
        {
            if (until is not null && until()) return new GameRun(0, game.Output);
            if (DateTime.UtcNow < deadline) continue;
            Assert.Fail("the game did not end within 2 minutes\n" + game.Output);
        }
        var code = game.WaitForExit(TimeSpan.Zero)!.Value;
        return new GameRun(code, game.Output);
    }
}
