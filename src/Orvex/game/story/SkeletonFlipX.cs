/*
 * Passes a scene object and a flip flag to the game's callback, then continues; the flipping
 * itself is left to the callback.
 */
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "骨骼动画翻转(弃用)": hands its fields to <see cref="StoryExtend.SkeletonFlipXHandler"/>.</summary>
[CommandInfo("Quz305", "骨骼动画翻转(弃用)", "骨骼动画翻转", 0)]
[AddComponentMenu("")]
public class SkeletonFlipX : Command
{
    // Stored with the story; no step reads it.
    [Header("Target Object")]
    public GameObjectData _targetObject = new();

    [Header("翻转")]
    public BooleanData FlipX = new();

    public override void OnEnter()
    {
        // Takes _targetObject's current value, which can be null, and hands it over untested.
        if (StoryExtend.SkeletonFlipXHandler is { } handler) handler(this, _targetObject.Value, FlipX.Value);
        Continue();
    }

    /// <summary>
    /// Tests liveness before reading Name, so an unset target gives the error text instead of
    /// failing.
    /// </summary>
    public override string GetSummary() => !IsAlive(_targetObject.Value) ? StoryCommands.SkeletonError : _targetObject.Value!.Name + (FlipX.Value ? " -> 翻转" : " -> 不翻转");

    public override Color GetButtonColor() => IsAlive(_targetObject.Value) ? DefaultButtonColor : StoryCommands.ErrorColor;
}
