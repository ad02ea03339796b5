using EngineCore;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>One named display state of a map item.</summary>
[LuaNoBinding]
public class MapItemState
{
    public string? name;
    public bool movable = true;
    public int dragonboneArmatureIndex;
    public string dragonboneArmature = "";
    public int dragonboneAnimationIndex;
    public string dragonboneAnimation = "";
    public int animatorStateIndex;
    public string animatorState = "";

    /// <summary>The scene object that displays this state (not owned).</summary>
    public GameObject? displayObject;

    /// <summary>The instance of it placed in the scene (not owned).</summary>
    public GameObject? instanceDisplayObject;

    /// <summary>The animation controller of the display object, or null.</summary>
    public Animator? getAnimator() => EngineCore.Object.IsAlive(displayObject) ? displayObject!.GetComponent<Animator>() : null;

    /// <summary>Whether the display object is live and carries an animation controller.</summary>
    public bool isAnimator() => getAnimator() is not null;
}
