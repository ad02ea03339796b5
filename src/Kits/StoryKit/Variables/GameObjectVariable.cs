using EngineCore;

namespace StoryKit;

/// <summary>A flowchart variable holding a scene object (the generic scene-object variable).</summary>
[VariableInfo("", "GameObject")]
[AddComponentMenu("")]
public class GameObjectVariable : VariableBase<GameObject?>
{
}
