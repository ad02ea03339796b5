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

    /// <summary>The Lua error that started this one, on one line ("chunk:line: message"): the innermost Lua error it wraps
    /// through C# calls, past the "error loading module" line of a module that did not compile.</summary>
    public string Cause
    {
        get
        {
            var innermost = this;
            while (innermost.InnerException is LuaException inner) innermost = inner;
            var message = innermost.Message;
            // require's "error loading module 'a.b':" (or "... from file 'f':") puts the compiler's message after ":\n\t".
            var loading = message.LastIndexOf("error loading module '", StringComparison.Ordinal);
            var cause = loading < 0 ? -1 : message.IndexOf(":\n\t", loading, StringComparison.Ordinal);
            if (cause >= 0) message = message[(cause + 3)..];
            return message.Split('\n', 2)[0].TrimEnd();
        }
    }

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : $"{base.ToString()}{Environment.NewLine}{LuaTraceback}";
}
