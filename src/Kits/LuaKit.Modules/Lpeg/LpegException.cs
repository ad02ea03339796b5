namespace LuaKit.Modules.Lpeg;

/// <summary>An error of the lpeg module, raised in Lua at the caller's line; <see cref="Argument"/> &gt; 0 makes it a
/// "bad argument" error of that argument.</summary>
internal sealed class LpegException : Exception
{
    public LpegException(string message, int argument = 0) : base(message) => Argument = argument;

    public int Argument { get; }
}
