namespace LuaJsonModules.Tests.Support;

/// <summary>A theory that runs only where Debian's lua-cjson is installed.</summary>
public sealed class DebianCjsonTheoryAttribute : TheoryAttribute
{
    public DebianCjsonTheoryAttribute()
    {
        if (!DebianLua.Has("cjson.so")) Skip = "Debian's lua-cjson is not installed (apt-get install lua-cjson).";
    }
}
