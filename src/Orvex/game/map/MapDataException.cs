using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>Map data that cannot be read; the message names the member and where it is.</summary>
[LuaNoBinding]
public sealed class MapDataException(string message) : Exception(message)
{
}
