namespace EndToEnd.Tests.Support;

/// <summary>The outcome of one run of the game process: its exit code and what it wrote.</summary>
internal sealed record GameRun(int ExitCode, string Output)
{
    /// <summary>The game's build output beside this test's (same configuration).</summary>
    public static string GameAssembly
    {
        get
        {
            // tests/EndToEnd.Tests/bin/<Configuration>/<tfm>/ → src/Orvex.Desktop/bin/<Configuration>/<tfm>/
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var tfm = here.Name;
            var configuration = here.Parent!.Name;
            var repo = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(repo, "src", "Orvex.Desktop", "bin", configuration, tfm, "Orvex.Desktop.dll");
        }
    }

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
