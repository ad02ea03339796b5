using EngineCore;
using Sdks;

namespace Orvex.Desktop;

/// <summary>The game's whole command line, read and checked before any window opens: the engine's options, the game's
/// own, the SDK stand-ins' profile (loaded into <see cref="StandIns.Profile"/>) and the UI script.</summary>
public sealed record GameCommandLine(EngineOptions Engine, DesktopOptions Desktop, UiScriptRunner? Script)
{
    /// <summary>Reads <paramref name="args"/>; the arguments after <c>--lua FILE</c> belong to the chunk and are not read.</summary>
    /// <exception cref="ArgumentException">An option is unknown, lacks its value or has a malformed one; the message names it.</exception>
    /// <exception cref="SdkProfileException">The SDK profile file cannot be read or is not valid.</exception>
    /// <exception cref="IOException">The UI script cannot be read; the message names the option.</exception>
    /// <exception cref="FormatException">The UI script is malformed.</exception>
    public static GameCommandLine Parse(IReadOnlyList<string> args)
    {
        var lua = IndexOf(args, "--lua");
        var own = lua < 0 ? args : args.Take(lua).ToList();
        var engine = EngineOptions.Parse(own, new EngineOptions { Headless = false });
        var desktop = DesktopOptions.Parse([.. engine.Remaining, .. args.Skip(own.Count)], out var rest);
        if (desktop.Help) return new GameCommandLine(engine, desktop, null);
        var unknown = StandIns.UseCommandLine(rest);
        if (unknown.Count > 0) throw new ArgumentException($"Unknown option {unknown[0]}.");
        var script = desktop.UiScriptPath is { } file ? new UiScriptRunner(UiScriptCommand.Parse(ReadScript(file), file), file, desktop.UiScriptWait) : null;
        return new GameCommandLine(engine with { Remaining = [] }, desktop, script);
    }

    private static string ReadScript(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"--ui-script: the file \"{file}\" cannot be read: {ex.Message}", ex);
        }
    }

    private static int IndexOf(IReadOnlyList<string> args, string option)
    {
        for (var i = 0; i < args.Count; i++)
            if (args[i] == option) return i;
        return -1;
    }
}
