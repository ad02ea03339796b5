using System.Globalization;

namespace Orvex.Desktop;

/// <summary>The game's own command-line options, beyond the engine's and the SDK stand-ins'.</summary>
public sealed record DesktopOptions
{
    /// <summary>Configuration values written into the run-time layer before the launcher starts, in command-line order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];

    /// <summary>Whether the "local" environment starts the development server inside this process.</summary>
    public bool EmbeddedServer { get; init; } = true;

    /// <summary>Seconds of real time after which the run ends with exit code 0; null runs on.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Where frame N of a --frames N run (else the first frame that shows the loading screen) is written as PNG;
    /// null writes none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The UI script to play; null plays none.</summary>
    public string? UiScriptPath { get; init; }

    /// <summary>How long a wait of the UI script may take before the script fails.</summary>
    public TimeSpan UiScriptWait { get; init; } = UiScriptRunner.DefaultWaitTimeout;

    /// <summary>The Lua file to run in place of the launcher (as given), or null.</summary>
    public string? LuaFile { get; init; }

    /// <summary>The arguments after the Lua file, for the chunk.</summary>
    public IReadOnlyList<string> LuaArguments { get; init; } = [];

    /// <summary>Whether the options were asked for (--help, -h) instead of a run.</summary>
    public bool Help { get; init; }

    /// <summary>Takes the game's options out of <paramref name="args"/>; the rest goes to <paramref name="rest"/>.</summary>
    /// <exception cref="ArgumentException">An option lacks its value or has a malformed one; the message names it.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        rest = [];
        var options = new DesktopOptions();
        var settings = new List<KeyValuePair<string, string>>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"The option {arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                case "--set":
                    var pair = Value();
                    var eq = pair.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException($"--set needs KEY=VALUE, not \"{pair}\".");
                    settings.Add(new(pair[..eq].Trim(), pair[(eq + 1)..].Trim()));
                    break;
                case "--no-embedded-server": options = options with { EmbeddedServer = false }; break;
                case "--quit-after":
                    var text = Value();
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || !double.IsFinite(seconds))
                        throw new ArgumentException($"--quit-after needs a number of seconds, not \"{text}\".");
                    options = options with { QuitAfterSeconds = seconds };
                    break;
                case "--ui-script":
                    var script = Value();
                    if (!File.Exists(script)) throw new ArgumentException($"--ui-script: the file \"{script}\" does not exist.");
                    options = options with { UiScriptPath = Path.GetFullPath(script) };
                    break;
                case "--ui-wait":
                    var wait = Value();
                    if (!double.TryParse(wait, NumberStyles.Float, CultureInfo.InvariantCulture, out var waitSeconds) || !double.IsFinite(waitSeconds) || waitSeconds <= 0
                        || waitSeconds > TimeSpan.MaxValue.TotalSeconds)
                        throw new ArgumentException($"--ui-wait needs a number of seconds above 0, not \"{wait}\".");
                    options = options with { UiScriptWait = TimeSpan.FromSeconds(waitSeconds) };
                    break;
                case "--screenshot": options = options with { ScreenshotPath = Path.GetFullPath(Value()) }; break;
                case "--help" or "-h": options = options with { Help = true }; break;
                case "--lua":
                    if (i + 1 >= args.Count) throw new ArgumentException("The option --lua needs a Lua file.");
                    var lua = args[i + 1];
                    if (!File.Exists(lua)) throw new ArgumentException($"--lua: the file \"{lua}\" does not exist.");
                    // Everything after the file is the chunk's.
                    options = options with { LuaFile = lua, LuaArguments = [.. args.Skip(i + 2)] };
                    i = args.Count;
                    break;
                default: rest.Add(arg); break;
            }
        }
        return options with { Settings = settings };
    }
}
