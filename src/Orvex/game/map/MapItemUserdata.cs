using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>One free key/value pair of a map item.</summary>
[LuaNoBinding]
public class MapItemUserdata
{
    public string? key;
    public string? value;

    /// <summary>The editor component of the item (not owned); none when read from JSON.</summary>
    public MapItemEditor? mapItem;
}
