using Assembly = System.Reflection.Assembly;

namespace Architecture.Tests;

/// <summary>A kit knows EngineCore and the kits its own README names, nothing else of ours.</summary>
public sealed class KitReferenceTests
{
    /// <summary>What each kit may reference among our assemblies; a kit that names another kit says so in its README.</summary>
    private static readonly Dictionary<string, string[]> s_allowed = new()
    {
        ["AppKit"] = ["EngineCore"],
        ["BundleKit"] = ["EngineCore"],
        ["HttpKit"] = ["EngineCore"],
        ["LuaKit"] = [],
        ["LuaKit.Modules"] = ["LuaKit"],
        ["PathKit"] = ["EngineCore"],
        ["SkeletonKit"] = ["EngineCore"],
        ["StoryKit"] = ["EngineCore", "TweenKit", "UiKit"],
        ["TweenKit"] = ["EngineCore"],
        ["UiKit"] = ["EngineCore", "TweenKit", "SkeletonKit"],
    };

    private static bool IsOurs(string name) =>
        name is "EngineCore" or "Sdks" or "Orvex" || name.StartsWith("Orvex.", StringComparison.Ordinal) ||
        name.EndsWith("Kit", StringComparison.Ordinal) || name.Contains("Kit.", StringComparison.Ordinal);

    public static TheoryData<string> Kits()
    {
        var data = new TheoryData<string>();
        foreach (var name in s_allowed.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kits))]
    public void A_kit_references_only_what_it_is_allowed(string kit)
    {
        var ours = Assembly.Load(kit).GetReferencedAssemblies().Select(r => r.Name!).Where(IsOurs).Order(StringComparer.Ordinal);
        Assert.All(ours, r => Assert.True(s_allowed[kit].Contains(r), $"{kit} references {r}, which it may not (allowed: {string.Join(", ", s_allowed[kit])})."));
    }

    [Theory]
    [MemberData(nameof(Kits))]
    public void A_kit_README_names_the_kits_it_knows(string kit)
    {
        var readme = File.ReadAllText(Path.Combine(Repository.Root, "src", "Kits", kit, "README.md"));
        foreach (var other in s_allowed[kit].Where(k => k != "EngineCore"))
            Assert.True(readme.Contains(other, StringComparison.Ordinal), $"src/Kits/{kit}/README.md does not name {other}, which {kit} knows.");
    }

    [Fact]
    public void Every_kit_in_the_build_has_its_allowed_references()
    {
        var kits = Directory.GetFiles(AppContext.BaseDirectory, "*Kit*.dll").Select(Path.GetFileNameWithoutExtension)
            .Where(n => n!.EndsWith("Kit", StringComparison.Ordinal) || n.EndsWith("Kit.Modules", StringComparison.Ordinal));
        Assert.All(kits, k => Assert.True(s_allowed.ContainsKey(k!), $"{k} has no entry in the allowed references; add one from its README."));
    }
}
