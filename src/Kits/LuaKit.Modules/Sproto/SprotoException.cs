namespace LuaKit.Modules.Sproto;

/// <summary>A failure of encoding or decoding whose message the Lua caller gets as the error.</summary>
internal sealed class SprotoException(string message) : Exception(message);
