using LuaKit;

namespace Orvex.Desktop;

/// <summary>The modules a --lua chunk finds beside the game when its own folder lacks them: the class helper
/// "framework.System" that every script component runs through, the sample's own file, so a component works in a
/// first script without copying it.</summary>
/// <remarks>A file of that name beside the chunk comes first. The sample's sources are read where the game was built
/// from them (so an edit counts at once), else the copy beside the game. Other names are not looked for here.</remarks>
internal sealed class GameLuaModules : ILuaModuleFiles
{
    /// <summary>The class helper's module name.</summary>
    public const string ClassHelper = "framework.System";

    private static readonly string s_helperFile = Path.Combine("lua", "framework", "System.lua.txt");

    /// <summary>The chunk of <paramref name="moduleName"/> when it is one of the game's, else null; the name becomes the
    /// file's path.</summary>
    public byte[]? Load(ref string moduleName)
    {
        if (FilesOf(moduleName).FirstOrDefault(File.Exists) is not { } path) return null;
        moduleName = path;
        return File.ReadAllBytes(path);
    }

    public IReadOnlyList<string> FilesOf(string moduleName)
    {
        if (moduleName != ClassHelper) return [];
        var beside = Path.Combine(AppContext.BaseDirectory, s_helperFile);
        return SampleBundles.SourcesFolder is { } sources ? [Path.Combine(sources, s_helperFile), beside] : [beside];
    }

    // Load names the chunk after its file itself.
    string? ILuaModuleFiles.ChunkNameOf(string moduleName) => null;
}
