using EngineCore;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>The map editor's root component; its statics tell editor code the map format version.</summary>
[LuaNoBinding]
public class MapEditor : ScriptComponent
{
    private const int FormatVersion = 1000;

    public static int Version = FormatVersion;
    public static bool IsEditor = true;

    /// <summary>Puts the statics back to their first values, as a new process would start; tests use it between engines.</summary>
    internal static void ResetProcessState()
    {
        Version = FormatVersion;
        IsEditor = true;
    }
}
