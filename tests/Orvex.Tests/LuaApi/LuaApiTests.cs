using System.Text.RegularExpressions;
using LuaKit;
using Orvex.Tests.Launcher.Support;
using Orvex.Tests.Lua.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.LuaApi;

/// <summary>The scripts' API tested in Lua, as scripts call it: one file per class, named by its full name
/// ("Orvex.Quz305.Extensions.DoTween.lua"), returning a table with one case per member. Each case runs as a Lua task in
/// a game of its own (the sample's "framework.System" and the modules under "modules/" in the code bundle), so it may
/// wait frames with <c>coroutine.yield()</c>.</summary>
public sealed partial class LuaApiTests
{
    private static string Folder => Path.Combine(FirstScene.RepositoryRoot(), "tests", "Orvex.Tests", "LuaApi");

    [GeneratedRegex("""^T\["(?<name>[^"]+)"\]\s*=\s*function""", RegexOptions.Multiline)]
    private static partial Regex CaseLine();

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var file in Directory.EnumerateFiles(Folder, "*.lua").Order(StringComparer.Ordinal))
        {
            foreach (Match m in CaseLine().Matches(File.ReadAllText(file))) cases.Add(Path.GetFileNameWithoutExtension(file), m.Groups["name"].Value);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Member(string type, string member)
    {
        using var game = new BridgeGame(Modules());
        var lua = BridgeGame.Lua;
        using var cases = (LuaTable)lua.DoString(File.ReadAllText(Path.Combine(Folder, type + ".lua")), type + ".lua")[0]!;
        using var test = cases.Get(member) as LuaFunction ?? throw new InvalidOperationException($"{type}.lua has no case \"{member}\".");
        using var start = lua.Load("return async(...)", "start");
        var task = (LuaTask)start.Call(test)[0]!;
        Frames.RunUntil(game.Engine, () => task.IsCompleted, 30);
        task.GetResult();
    }

    private static Dictionary<string, string> Modules()
    {
        var root = Path.Combine(Folder, "modules");
        return Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(root, f)[..^".lua".Length].Replace(Path.DirectorySeparatorChar, '.'),
            File.ReadAllText);
    }
}
