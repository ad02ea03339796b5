using EngineCore;
using LuaKit;
using Orvex.Framework;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Launcher.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Lua.Support;

/// <summary>A headless game whose code bundle holds the sample's "framework.System" and the test's modules, with the
/// Lua environment set up as the launcher leaves it; optionally one scene file as build scene 0.</summary>
/// <remarks>Modules append to the global list <c>trace</c>; <see cref="TakeTrace"/> reads and empties it.</remarks>
internal sealed class BridgeGame : IDisposable
{
    public const string ScenePath = "scenes/Bridge.scene.json";

    /// <param name="modules">The test's Lua modules (module path → source).</param>
    /// <param name="sceneJson">A scene file made build scene 0, if any.</param>
    /// <param name="frameSeconds">The fixed clock's frame time.</param>
    /// <param name="contentFiles">Files of further bundles (path below the packer's work folder → text), with their build
    /// entries in <paramref name="moreBundlesJson"/>.</param>
    /// <param name="moreBundlesJson">Build entries of those further bundles.</param>
    public BridgeGame(IReadOnlyDictionary<string, string>? modules = null, string? sceneJson = null, double frameSeconds = 0.1,
        IReadOnlyDictionary<string, string>? contentFiles = null, string moreBundlesJson = "", (int Width, int Height)? window = null)
    {
        Test = new TestEngine(frameSeconds, buildScenes: sceneJson is null ? null : [ScenePath], window: window);
        if (sceneJson is not null) Test.WriteContent(ScenePath, sceneJson);
        var scripts = new Dictionary<string, string> { ["framework.System"] = SampleScript("framework.System") };
        foreach (var (name, source) in modules ?? new Dictionary<string, string>()) scripts[name] = source;
        CodeBundle.Ship(Path.Combine(Test.DataDir, "work"), scripts, false, contentFiles ?? new Dictionary<string, string>(), moreBundlesJson);
        CodeBundle.Load(Engine);
        FrameworkEnvironment.InitLuaEnvironment();
        Lua.DoString("trace = {}", "trace");
    }

    public TestEngine Test { get; }

    public Engine Engine => Test.Engine;

    public static LuaEnv Lua => LuaEnvironment.LuaEnv;

    /// <summary>The source of one of the desktop sample's modules.</summary>
    public static string SampleScript(string module) =>
        File.ReadAllText(Path.Combine(FirstScene.RepositoryRoot(), "src", "Orvex.Desktop", "sample", "lua", module.Replace('.', '/') + ".lua.txt"));

    /// <summary>Loads build scene 0 and runs the frame whose end makes its objects.</summary>
    public void LoadScene()
    {
        SceneManager.LoadScene(0);
        Engine.Step();
    }

    /// <summary>What the modules traced since the last call.</summary>
    public List<string> TakeTrace()
    {
        using var list = (LuaTable)Lua.DoString("local t = trace; trace = {}; return t", "trace")[0]!;
        return list.ToList<string>().Select(s => s!).ToList();
    }

    public void Dispose() => Test.Dispose();
}
