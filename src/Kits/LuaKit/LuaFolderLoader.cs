namespace LuaKit;

/// <summary>A module loader over a folder: module <c>a.b</c> is the file <c>a/b.lua</c> (or <c>a/b/init.lua</c>) under the root.</summary>
/// <remarks>Module names with path separators, "..", or other characters that could leave the root are not found.</remarks>
public sealed class LuaFolderLoader : ILuaModuleFiles
{
    private readonly string _root;

    public LuaFolderLoader(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = Path.GetFullPath(root);
    }

    /// <summary>The folder that modules are read from.</summary>
    public string Root => _root;

    /// <summary>The chunk of <paramref name="moduleName"/>, or null; the name becomes the file path for error messages.</summary>
    public byte[]? Load(ref string moduleName)
    {
        foreach (var path in FilesOf(moduleName))
        {
            if (!File.Exists(path)) continue;
            moduleName = path;
            return File.ReadAllBytes(path);
        }
        return null;
    }

    /// <summary>The files a module is read from, in the order they are tried: "a/b.lua", then "a/b/init.lua" under the
    /// folder; none for a name that is not a plain module name.</summary>
    public IReadOnlyList<string> FilesOf(string moduleName)
    {
        if (!IsPlainName(moduleName)) return [];
        var relative = moduleName.Replace('.', Path.DirectorySeparatorChar);
        var files = new List<string>(2);
        foreach (var candidate in new[] { relative + ".lua", Path.Combine(relative, "init.lua") })
        {
            var path = Path.GetFullPath(Path.Combine(_root, candidate));
            if (path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) files.Add(path);
        }
        return files;
    }

    // Load names the chunk after its file itself.
    string? ILuaModuleFiles.ChunkNameOf(string moduleName) => null;

    /// <summary>The loader as a delegate for <see cref="LuaEnv.AddLoader"/>.</summary>
    public LuaModuleLoader AsLoader() => Load;

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0 || name.StartsWith('.') || name.EndsWith('.') || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in name)
            if (!(char.IsLetterOrDigit(c) || c == '_' || c == '.' || c == '-')) return false;
        return true;
    }
}
