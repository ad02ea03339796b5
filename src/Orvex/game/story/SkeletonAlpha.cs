/*
 * Passes a scene object, an alpha and a speed to the game's callback, then continues without
 * waiting for the change to finish.
 */
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "骨骼动画改变透明度(弃用)": hands its fields to <see cref="StoryExtend.SkeletonAlphaHandler"/>.</summary>
[CommandInfo("Quz305", "骨骼动画改变透明度(弃用)", "骨骼动画改变透明度", 0)]
[AddComponentMenu("")]
public class SkeletonAlpha : Command
{
    // Stored with the story; no step reads it.
    [Header("Target Object")]
    public GameObjectData _targetObject = new();

    [Tooltip("Alpha")]
    public FloatData _alpha = new(1f);

    [Tooltip("Speed")]
    public FloatData _speed = new(1f);

    public override void OnEnter()
    {
        // The object is read here without a liveness test, so the handler must cope with null.
        if (StoryExtend.SkeletonAlphaHandler is { } handler) handler(this, _targetObject.Value, _alpha.Value, _speed.Value);
        Continue();
    }

    /// <summary>
    /// The liveness test comes first because Name is read from the object; an alpha other than
    /// exactly 1 shows 消失.
    /// </summary>
    public override string GetSummary() => !IsAlive(_targetObject.Value) ? StoryCommands.SkeletonError : _targetObject.Value!.Name + (_alpha.Value == 1.0f ? " -> 出现" : " -> 消失");

    public override Color GetButtonColor() => IsAlive(_targetObject.Value) ? DefaultButtonColor : StoryCommands.ErrorColor;
}
