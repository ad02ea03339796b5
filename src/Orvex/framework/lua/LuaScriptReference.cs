using EngineCore;

namespace Orvex.Framework.LuaBridge;

/// <summary>Which Lua module a script component runs: its dotted name, stored with the scene ("game.ui.Door").</summary>
public class LuaScriptReference
{
    [Stored]
    private string filename = "";

    /// <summary>The dotted module name.</summary>
    public virtual string Filename
    {
        get => filename;
        set => filename = value;
    }
}
