using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>A flowchart variable holding a map item's scene object.</summary>
[VariableInfo("305", "MapItem", 0)]
[AddComponentMenu("")]
public class MapItemVariable : GameObjectVariable
{
}
