using EngineCore;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>The map editor's tile map size.</summary>
[LuaNoBinding]
public class EditorTileMap : ScriptComponent
{
    public int width;
    public int height;

    public EditorTileMap()
    {
        width = 200;
        height = 200;
    }
}
