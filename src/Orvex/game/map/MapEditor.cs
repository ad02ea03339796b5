using EngineCore;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>The map editor's root component; its statics tell editor code the map format version.</summary>
[LuaNoBinding]
public class MapEditor : ScriptComponent
{
    public static int Version = 1000;
    public static bool IsEditor = true;
}
