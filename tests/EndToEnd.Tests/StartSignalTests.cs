using System.Diagnostics;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>A signal that comes while the "local" start is still bringing up its development server ends the game
/// through its quit path, as one that comes later does: the signal's exit code and line, no failed start.</summary>
public sealed class StartSignalTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvex-start-signal-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(1, 129)]
    [InlineData(2, 130)]
    [InlineData(15, 143)]
    public void A_signal_at_any_moment_of_the_embedded_servers_start_ends_the_game_with_the_signals_code(int signal, int exitCode)
    {
        using var game = GameProcess.Start(["--data-dir", Path.Combine(_folder, "data")]);
        Assert.True(game.WaitForLine("Engine started", TimeSpan.FromMinutes(1)), game.Output);

        // Sent again every few milliseconds from the engine's start until the server says where it listens, so that
        // one lands at every moment of the server's start; the game says the first and ignores the others.
        var sending = Stopwatch.StartNew();
        while (!game.HasExited(TimeSpan.FromMilliseconds(3)) && !game.Output.Contains("Development server for", StringComparison.Ordinal))
        {
            game.Signal(signal);
            Assert.True(sending.Elapsed < TimeSpan.FromSeconds(30), "the server did not start within 30 s\n" + game.Output);
        }
        var code = game.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(code == exitCode, $"exit code {code?.ToString() ?? "none (killed)"}\n{game.Output}");
        Assert.Single(game.Output.Split('\n'), l => l.EndsWith(": ending the game.", StringComparison.Ordinal));
        Assert.DoesNotContain("Hosting failed", game.Output);
        Assert.DoesNotContain("could not start", game.Output);
        Assert.DoesNotContain("   at ", game.Output);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
