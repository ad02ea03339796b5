namespace LuaKit;

/// <summary>A Lua error that reached C#: the Lua message, the Lua traceback and, when a C# exception started it, that exception.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = luaTraceback ?? string.Empty;
    }

    /// <summary>The Lua stack traceback at the point of the error ("stack traceback:" and its lines), or empty.</summary>
    public string LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : $"{base.ToString()}{Environment.NewLine}{LuaTraceback}";
}
