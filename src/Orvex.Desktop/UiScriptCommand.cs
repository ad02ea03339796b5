using EngineCore;

namespace Orvex.Desktop;

/// <summary>One command of a UI script: its verb, its arguments and the line it came from.</summary>
/// <param name="Verb">"wait", "click", "type", "pause", "resume", "focus", "network", "screenshot", "lua", "probe" or "quit".</param>
/// <param name="Arguments">The command's words after the verb; the last one of "wait text" and "type" takes the rest of the line.</param>
/// <param name="Line">The line number in the script, from 1.</param>
public sealed record UiScriptCommand(string Verb, IReadOnlyList<string> Arguments, int Line)
{
    /// <summary>The commands a script may use, as --help and the README list them.</summary>
    [ProcessConstant("a fixed table of verbs")]
    public static readonly IReadOnlyList<string> Verbs = ["wait", "click", "type", "pause", "resume", "focus", "network", "screenshot", "lua", "probe", "quit"];

    /// <summary>Reads a script: one command a line; empty lines and lines starting with "#" are skipped.</summary>
    /// <exception cref="FormatException">A line holds no known command or lacks its arguments; the message names the file and line.</exception>
    public static IReadOnlyList<UiScriptCommand> Parse(string text, string file)
    {
        var commands = new List<UiScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var where = $"{file}:{i + 1}";
            var verb = Word(ref line);
            string[] args = verb switch
            {
                "pause" or "resume" or "quit" => [],
                "click" or "screenshot" or "lua" => [Rest(ref line)],
                "probe" => Probe(Rest(ref line), where),
                "focus" => [Choice(Rest(ref line), where, "focus", "on", "off")],
                "network" => [Choice(Rest(ref line), where, "network", "none", "lan")],
                "type" => [Word(ref line), line],
                "wait" => Wait(ref line, where),
                _ => throw new FormatException($"{where}: unknown command \"{verb}\"; the commands are {string.Join(", ", Verbs)}."),
            };
            if (args.Any(a => a.Length == 0) && verb != "type") throw new FormatException($"{where}: \"{verb}\" needs an argument.");
            if (verb == "type" && args[0].Length == 0) throw new FormatException($"{where}: \"type\" needs an object path and a text.");
            commands.Add(new UiScriptCommand(verb, args, i + 1));
        }
        return commands;
    }

    /// <summary>The command as written, for messages.</summary>
    public override string ToString() => Verb == "wait" && Arguments[0] == "page"
        ? $"wait page {Arguments[1]}={Arguments[2]}"
        : Arguments.Count == 0 ? Verb : Verb + " " + string.Join(' ', Arguments);

    private static string[] Wait(ref string line, string where)
    {
        var kind = Word(ref line);
        var rest = Rest(ref line);
        switch (kind)
        {
            case "page":
                var eq = rest.IndexOf('=');
                if (eq <= 0 || eq == rest.Length - 1) throw new FormatException($"{where}: \"wait page\" needs CONTROLLER=PAGE, not \"{rest}\".");
                return ["page", rest[..eq], rest[(eq + 1)..]];
            case "text":
                if (rest.Length == 0) throw new FormatException($"{where}: \"wait text\" needs a text.");
                return ["text", rest];
            default:
                throw new FormatException($"{where}: \"wait\" takes \"page\" or \"text\", not \"{kind}\".");
        }
    }

    // "probe restart" or "probe restart fail STEP" (STEP 1 to 5).
    private static string[] Probe(string rest, string where)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words switch
        {
            ["restart"] => ["restart"],
            ["restart", "fail", var step] when int.TryParse(step, out var n) && n is >= 1 and <= 5 => ["restart", step],
            _ => throw new FormatException($"{where}: \"probe\" takes \"restart\" or \"restart fail STEP\" (STEP 1 to 5), not \"{rest}\"."),
        };
    }

    private static string Choice(string value, string where, string verb, params string[] allowed) =>
        allowed.Contains(value) ? value : throw new FormatException($"{where}: \"{verb}\" takes {string.Join(" or ", allowed)}, not \"{value}\".");

    private static string Word(ref string line)
    {
        var space = line.IndexOf(' ');
        var word = space < 0 ? line : line[..space];
        line = space < 0 ? "" : line[(space + 1)..].TrimStart();
        return word;
    }

    private static string Rest(ref string line)
    {
        var rest = line.Trim();
        line = "";
        return rest;
    }
}
