namespace LuaKit.Modules.Cjson;

/// <summary>A failed encode or decode; its message is the one the script sees.</summary>
internal sealed class CjsonError(string message) : Exception(message);
