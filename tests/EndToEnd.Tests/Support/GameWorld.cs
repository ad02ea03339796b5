using EndToEnd.Tests.Support;
using Orvex.DevServer;

namespace EndToEnd.Tests.Support;

/// <summary>A development server on 127.0.0.1 serving a copy of the game's sample versions folder, and a data
/// folder for one install of the game; both removed at the end.</summary>
internal sealed class GameWorld : IAsyncDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvex-e2e-" + Guid.NewGuid().ToString("N"));

    private GameWorld() { }

    public DevServerHost Server { get; private set; } = null!;

    /// <summary>The copied versions folder; tests may edit its files, which the server reads on every request.</summary>
    public string Versions => Path.Combine(_folder, "versions");

    public string DataDir => Path.Combine(_folder, "data");

    /// <summary>Copies the sample versions and starts the server, with <paramref name="configure"/> changing its options
    /// (other secrets, say).</summary>
    public static async Task<GameWorld> StartAsync(Func<DevServerOptions, DevServerOptions>? configure = null)
    {
        var world = new GameWorld();
        var source = Path.Combine(Path.GetDirectoryName(GameRun.GameAssembly)!, "devserver");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(world.Versions, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var options = new DevServerOptions { ContentDirectory = world.Versions };
        world.Server = await DevServerHost.StartAsync(configure is null ? options : configure(options));
        return world;
    }

    /// <summary>Starts a second server over the same versions and lists it as the answer's second mirror, after this
    /// server's own: a test can tell that no mirror was walked when it was asked nothing.</summary>
    public async Task<DevServerHost> StartSecondMirrorAsync()
    {
        var second = await DevServerHost.StartAsync(new DevServerOptions { ContentDirectory = Versions });
        File.WriteAllText(Path.Combine(Versions, "1", "version.json"), $$"""{ "code": 1, "mirrors": ["{base}", "{{second.Root}}"] }""");
        return second;
    }

    /// <summary>Runs the game against this server with a UI script of <paramref name="lines"/>.</summary>
    public GameRun Play(string[] lines, params string[] args) => Play(lines, null, args);

    /// <summary>Runs the game with a UI script until it ends or <paramref name="until"/> holds (events reach the
    /// server some seconds after they are tracked, so the game is kept running until they are there).</summary>
    public GameRun Play(string[] lines, Func<bool>? until, params string[] args) => Play(lines, until, true, args);

    /// <summary>Runs the game in a window (<paramref name="headless"/> false) or headless with a UI script.</summary>
    public GameRun Play(string[] lines, Func<bool>? until, bool headless, params string[] args) =>
        GameRun.Start(PlayArgs(lines, args), until, headless);

    /// <summary>The command line <see cref="Play(string[], string[])"/> runs the game with, for a test that watches the
    /// process itself (<see cref="GameProcess"/>).</summary>
    public string[] PlayArgs(string[] lines, params string[] args)
    {
        var script = Path.Combine(_folder, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(script, lines);
        return [
            "--data-dir", DataDir, "--no-embedded-server",
            "--set", "application.env=local", "--set", "application.local.root=" + Server.Root,
            "--ui-script", script, .. args];
    }

    /// <summary>The milestone indexes the server stored, in the order the game sent them.</summary>
    public int[] Milestones() => Server.Events.ReadEvents()
        .Where(e => e.Arg("type") == "launcher" && e.Arg("index") is not null)
        .Select(e => int.Parse(e.Arg("index")!)).ToArray();

    /// <summary>Writes a file of this world's folder (a Lua file for the script's "lua" command) and returns its path.</summary>
    public string WriteFile(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The game's log file, "logs/orvex.log" in the data folder, as written so far ("" before the first run).</summary>
    public string LogText()
    {
        var path = Path.Combine(DataDir, "logs", "orvex.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>The game's event save file, which a start reads back into the upload queue ("" when none was saved).</summary>
    public string SavedEventsText()
    {
        // The storage folder is named after the storage tag the framework sets, so the file is looked for, not named.
        if (!Directory.Exists(DataDir)) return "";
        var path = Directory.GetFiles(DataDir, "quz305_event.bytes", SearchOption.AllDirectories).SingleOrDefault();
        return path is null ? "" : File.ReadAllText(path);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
