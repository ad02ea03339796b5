using EngineCore;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>The map editor's transform lock; no behaviour in the game.</summary>
[LuaNoBinding]
public class TransformLocker : ScriptComponent
{
    public bool mIsInitialization;

    /// <summary>Called by the editor when the component is validated; nothing to do.</summary>
    public void OnValidate()
    {
    }

    /// <summary>Called by the editor when the component is reset; nothing to do.</summary>
    public void Reset()
    {
    }
}
