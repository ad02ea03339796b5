namespace LuaKit;

/// <summary>A module loader that names the files it reads: <c>require</c> lists the ones it tried when no loader has a
/// module, and names a found module's chunk after its file, as the standalone Lua does.</summary>
/// <remarks>A loader delegate bound to an object that implements this interface (a method group such as
/// <c>loader.Load</c>) is asked through it; other loaders are listed as "no module … in the registered loaders".</remarks>
public interface ILuaModuleFiles
{
    /// <summary>The files (or bundle entries) the loader looks at for <paramref name="moduleName"/>, in the order it tries them.</summary>
    IReadOnlyList<string> FilesOf(string moduleName);

    /// <summary>The chunk name of module <paramref name="moduleName"/> once the loader has found it, or null to keep the
    /// name the loader left.</summary>
    string? ChunkNameOf(string moduleName);
}
