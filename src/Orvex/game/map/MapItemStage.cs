using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>A stage record of the map editor; data only.</summary>
[LuaNoBinding]
public class MapItemStage
{
    public MapItemEditor? mapItem;
    public string? materials;
    public string? rewards;
    public string? unlock_rewards;
    public string? icon;
    public List<MapItemEditor>? switchs;
}
