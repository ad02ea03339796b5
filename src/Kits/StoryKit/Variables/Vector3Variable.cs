using EngineCore;

namespace StoryKit;

/// <summary>A flowchart variable holding a Vector3.</summary>
[VariableInfo("", "Vector3")]
[AddComponentMenu("")]
public sealed class Vector3Variable : VariableBase<Vector3>
{
}
