using System.Text.Json.Nodes;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>The code that opens a code-lock item in one of its states.</summary>
[LuaNoBinding]
public class MapItemEncryptSwitchPasswordDefine
{
    /// <summary>The code-lock item's editor component (not owned).</summary>
    public MapItemEditor? mapItem;

    /// <summary>The index of one of the item's states.</summary>
    public int state_index;

    /// <summary>The code that opens the item.</summary>
    public int password;

    /// <summary>No JSON form is defined for this record: always null.</summary>
    public JsonObject? Serialize() => null;
}
