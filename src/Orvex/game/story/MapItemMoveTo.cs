using System.Globalization;
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "地图角色 移动": asks <see cref="StoryExtend.GetMapItemHandler"/> for the map item's object,
/// makes it the target when it is another live object, then moves it as the move-to command does.</summary>
[CommandInfo("305", "地图角色 移动", "地图角色移动", 0)]
[AddComponentMenu("")]
public class MapItemMoveTo : MoveTo
{
    [Header("Map Item Id")]
    public StringData mapItemUid = new();

    public override void OnEnter()
    {
        if (StoryExtend.GetMapItemHandler is { } handler)
        {
            var found = handler(this, mapItemUid.Value);
            if (IsAlive(found) && found != _targetObject.Value)
            {
                _targetObject = new GameObjectData(found);
                OnEnable();
            }
        }
        base.OnEnter();
    }

    public override bool HasReference(Variable variable) => base.HasReference(variable);

    public override string GetSummary() =>
        StoryCommands.IsEmpty(mapItemUid.Value)
            ? StoryCommands.UidError
            : mapItemUid.Value + " over " + _duration.Value.ToString(CultureInfo.InvariantCulture) + " seconds";

    public override void DoTween() => base.DoTween();

    public override void OnEnable() => base.OnEnable();
}
