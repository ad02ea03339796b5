using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "地图角色 动作 Bool": asks <see cref="StoryExtend.GetMapItemHandler"/> for the map item's object and
/// takes the animator of its child "DisplayObject" before setting the parameter as <see cref="SetAnimBool"/> does.</summary>
/// <remarks>When the animator holder references a flowchart variable, the animator found is written into that shared
/// variable, so other commands reading it see it too.</remarks>
[CommandInfo("305", "地图角色 动作 Bool", "地图角色 动作 Bool", 0)]
[AddComponentMenu("")]
public class MapItemSetAnimBool : SetAnimBool
{
    [Header("Map Item Id")]
    public StringData mapItemUid = new();

    public override void OnEnter()
    {
        MapItemAnimator.Take(this, mapItemUid.Value, _animator);
        base.OnEnter();
    }

    public override string GetSummary() => MapItemAnimator.Summary(mapItemUid.Value, _parameterName.Value);
}
