using EngineCore;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>The random map editor's component; no behaviour in the game.</summary>
[LuaNoBinding]
public class MapRandomEditor : ScriptComponent
{
    /// <summary>Called by the editor before the object is saved; nothing to do.</summary>
    public void OnBeforeSerialize()
    {
    }

    /// <summary>Called by the editor after the object is loaded; nothing to do.</summary>
    public void OnAfterDeserialize()
    {
    }
}
