namespace LuaJsonModules.Tests.Support;

/// <summary>A fact that runs only where Debian's lua-cjson is installed.</summary>
public sealed class DebianCjsonFactAttribute : FactAttribute
{
    public DebianCjsonFactAttribute()
    {
        if (!DebianLua.Has("cjson.so")) Skip = "Debian's lua-cjson is not installed (apt-get install lua-cjson).";
    }
}
