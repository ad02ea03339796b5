namespace LuaKit.Modules.RapidJson;

/// <summary>A failed encode or decode; its message is the one the script gets as the second result.</summary>
internal sealed class RapidJsonError(string message) : Exception(message);
