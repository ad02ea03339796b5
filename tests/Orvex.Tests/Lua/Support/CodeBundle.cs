using BundleKit;
using EngineCore;
using Orvex.Framework;
using Orvex.Tests.Support;

namespace Orvex.Tests.Lua.Support;

/// <summary>The game's code bundle "lua_scripts" made as content is made: scripts packed by the bundle tool, enciphered,
/// with tagged chunks, shipped in the read-only bundle folder with its manifest.</summary>
internal static class CodeBundle
{
    /// <summary>Packs the scripts (module path → source) and ships the bundle and its manifest; returns the manifest.</summary>
    public static BundleManifest Ship(string workFolder, IReadOnlyDictionary<string, string> scripts, bool encodeLua = true, params string[] toolArguments) =>
        Ship(workFolder, scripts, encodeLua, new Dictionary<string, string>(), "", toolArguments);

    /// <summary>As <see cref="Ship(string, IReadOnlyDictionary{string, string}, bool, string[])"/>, with more bundles in the same
    /// manifest: <paramref name="contentFiles"/> (path below the work folder → text) and their build entries; every
    /// bundle is shipped in the read-only folder.</summary>
    public static BundleManifest Ship(string workFolder, IReadOnlyDictionary<string, string> scripts, bool encodeLua,
        IReadOnlyDictionary<string, string> contentFiles, string moreBundlesJson, params string[] toolArguments)
    {
        var packer = new ContentPacker(workFolder);
        foreach (var (module, source) in scripts) packer.File("lua/" + module.Replace('.', '/') + ".lua.txt", source);
        foreach (var (path, text) in contentFiles) packer.File(path, text);
        var manifest = packer.Pack("1", $$"""
            { "name": "lua_scripts", "folder": "lua", "prefix": "Assets/LuaCode", "encrypt": true, "encodeLua": {{(encodeLua ? "true" : "false")}}, "baseRes": true }
            {{(moreBundlesJson.Length > 0 ? ", " + moreBundlesJson : "")}}
            """, toolArguments);
        foreach (var record in manifest.BundleInfos) packer.CopyBundle(record, BundleFolders.ReadOnlyDirectory);
        packer.CopyManifest(BundleFolders.ReadOnlyDirectory);
        return manifest;
    }

    /// <summary>Builds the bundle environment and runs LoadCodeBundle to its end; returns the routine.</summary>
    public static Routine Load(Engine engine, Action? onFinish = null)
    {
        FrameworkEnvironment.InitBundleEnvironment();
        var routine = FrameworkEnvironment.Environment.StartRoutine(FrameworkEnvironment.Environment.LoadCodeBundle(onFinish));
        Frames.RunUntil(engine, () => routine.IsDone);
        return routine;
    }
}
