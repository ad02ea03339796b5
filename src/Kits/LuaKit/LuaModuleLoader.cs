namespace LuaKit;

/// <summary>Finds the chunk of a module for <c>require</c>: its bytes, or null when this loader has no such module.</summary>
/// <remarks>The loader may rewrite <paramref name="moduleName"/>; the rewritten name becomes the chunk name of the module.</remarks>
public delegate byte[]? LuaModuleLoader(ref string moduleName);
