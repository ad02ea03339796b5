using System.Reflection;
using Assembly = System.Reflection.Assembly;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Architecture.Tests;

/// <summary>Dependencies point down only: engine, kits, SDK stand-ins, the system, the apps.</summary>
public sealed class LayerTests
{
    private static readonly (string Name, int Layer)[] s_assemblies = Discover();
    private static readonly ArchUnitNET.Domain.Architecture s_architecture = new ArchLoader()
        .LoadAssemblies(s_assemblies.Select(a => Assembly.Load(a.Name)).ToArray())
        .Build();

    /// <summary>The layer of a project by its assembly name; -1 for assemblies that are not ours.</summary>
    private static int LayerOf(string name) => name switch
    {
        "EngineCore" => 0,
        _ when name.EndsWith("Kit", StringComparison.Ordinal) || name.EndsWith("Kit.Modules", StringComparison.Ordinal) => 1,
        "Sdks" or _ when name.StartsWith("Sdks.", StringComparison.Ordinal) => 2,
        "Orvex" => 3,
        _ when name.StartsWith("Orvex.", StringComparison.Ordinal) => 4,
        _ => -1,
    };

    private static (string, int)[] Discover() =>
        Directory.GetFiles(AppContext.BaseDirectory, "*.dll")
            .Select(Path.GetFileNameWithoutExtension)
            .Select(n => (n!, LayerOf(n!)))
            .Where(a => a.Item2 >= 0)
            .OrderBy(a => a.Item2)
            .ToArray();

    public static TheoryData<string> Assemblies()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in s_assemblies) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void An_assembly_references_no_higher_layer(string name)
    {
        var layer = LayerOf(name);
        var lower = Assembly.Load(name);
        var higher = s_assemblies.Where(a => a.Layer > layer).Select(a => Assembly.Load(a.Name)).ToArray();
        if (higher.Length == 0) return;
        Types().That().ResideInAssembly(lower).Should()
            .NotDependOnAny(Types().That().ResideInAssembly(higher[0], higher[1..]))
            .Check(s_architecture);
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Raylib_stays_inside_the_engine_backend(string name)
    {
        var asm = Assembly.Load(name);
        if (name != "EngineCore") Assert.DoesNotContain(asm.GetReferencedAssemblies(), r => r.Name == "Raylib-cs");
        // Fields, signatures and method bodies alike: only the Raylib backend names a Raylib type or calls Raylib.
        Types().That().ResideInAssembly(asm).And().DoNotResideInNamespaceMatching(@"^EngineCore\.Backends\.Raylib(\..+)?$").Should()
            .NotDependOnAnyTypesThat().ResideInNamespaceMatching(@"^Raylib_cs(\..+)?$")
            .Check(s_architecture);
    }

    /// <summary>The assemblies that may use KeraLua, the Lua C API: the runtime and the native modules. The framework
    /// reaches Lua through LuaKit's own types, never the stack API.</summary>
    private static readonly string[] s_keraLuaUsers = ["LuaKit", "LuaKit.Modules"];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void KeraLua_and_the_stack_api_stay_inside_LuaKit(string name)
    {
        if (s_keraLuaUsers.Contains(name)) return;
        var asm = Assembly.Load(name);
        // The generated bindings are LuaKit's wrapper, compiled into each binding host.
        Types().That().ResideInAssembly(asm).And().DoNotResideInNamespace("LuaKit.Generated").Should()
            .NotDependOnAnyTypesThat().ResideInNamespaceMatching(@"^KeraLua(\..+)?$")
            .AndShould().NotDependOnAnyTypesThat().ResideInNamespaceMatching(@"^LuaKit\.Interop(\..+)?$")
            .Check(s_architecture);
    }

    [Fact]
    public void The_layers_are_found()
    {
        Assert.Contains(s_assemblies, a => a.Name == "EngineCore");
        Assert.Contains(s_assemblies, a => a.Name == "Orvex.Desktop");
    }
}
