/*
 * Pins the public fields that each story command declares: their names, their order, their editor
 * labels and the kind of type they hold. Labels supplies one row per command type, and the theory
 * reads the same facts by reflection and compares them with the row. Renaming, adding, removing or
 * reordering a field, or changing its header or tooltip, therefore needs a matching change in the
 * table.
 */
using System.Reflection;
using Quz305.StoryExtend;
using StoryKit;

namespace Orvex.Tests.Story;

public sealed class StoryCommandLabelTests
{
    // Field name, label, and whether the label is a tip; in stored order. "tip:" marks tips.
    public static TheoryData<Type, string[]> Labels => new()
    {
        { typeof(AddEvent), ["eventName=事件名(小写英文字母(a-z)和下划线(_)的组合)", "arg1=参数1(key:value)", "arg2=参数2(key:value)", "arg3=参数3(key:value)"] },
        { typeof(ControlMainUiShow), ["mainUiShow=主UI显隐", "mainBtnClick=扩展布尔"] },
        { typeof(ControlMapClick), ["mapClickMask=地图点击开关"] },
        { typeof(ControlShadowMask), ["shadowMask=开关", "ChunkIndex=序号"] },
        { typeof(FindGuide), ["findUid=查找ID"] },
        { typeof(GuideClick), ["uiPath=Ui Path", "extendData=扩展参数"] },
        { typeof(GuideHintEffect), ["uiPath=Ui Path", "isShow=开关"] },
        { typeof(MainBtnOpen), ["btnName=按钮名称", "btnStatus=状态"] },
        { typeof(MapItemAlphaTo), ["_targetObject=Target Object", "_alpha=tip:Alpha", "_speed=tip:Speed", "mapItemUid=Map Item Id"] },
        { typeof(MapItemFlipX), ["_targetObject=目标角色", "FlipX=翻转", "FaceDir=面向", "mapItemUid=地图ID"] },
        { typeof(MapItemMoveTo), ["mapItemUid=Map Item Id"] },
        { typeof(MapItemSetAnimBool), ["mapItemUid=Map Item Id"] },
        { typeof(MapItemSetAnimFloat), ["mapItemUid=Map Item Id"] },
        { typeof(MapItemSetAnimTrigger), ["mapItemUid=Map Item Id"] },
        { typeof(MapItemSetActive), ["_targetObject=Target Object", "mapItemActive=Set Active", "mapItemUid=Map Item Id"] },
        { typeof(MapItemShowDialog), ["_targetObject=Target Object", "dialogType=对话框类型", "dialogText=tip:对话文本Key", "mapItemUid=Map Item Id"] },
        { typeof(MapItemShowEffect), ["_targetObject=Target Object", "effectName=特效名称", "effectTime=持续时间(秒)", "mapItemUid=Map Item Id"] },
        { typeof(MapItemShowUi), ["_targetObject=Target Object", "mapItemUid=Map Item Id"] },
        { typeof(MapItemWorldEvent), ["_targetObject=Target Object", "worldEventType=特殊事件类型", "worldEventParam=tip:特殊事件参数", "mapItemUid=Map Item Id"] },
        { typeof(RoleLuaMoveTo), ["_targetObject=目标角色", "_toPosition=目标点", "waitUntilFinished=是否等待移动完成", "mapItemUid=地图ID", "ifLookAt=开启移动结束翻转", "lookAt=朝向"] },
        { typeof(SelectMapItem), ["_targetObject=Target Object", "mapItemId=Map Item Id"] },
        { typeof(ShowMapItemArrow), ["_targetObject=Target Object", "mapItemId=Map Item Id"] },
        { typeof(TriggerTask), ["_targetObject=Target Object", "mapItemUid=Map Item Id"] },
        { typeof(SetMapZone), ["mapZoneUid=区域ID", "extendData=扩展参数"] },
        { typeof(SokobanDir), ["_targetObject=Target Object", "mapItemUid=Map Item Id", "dir=推箱子方向"] },
        { typeof(SpecialCondition), ["conditionStr=特殊条件字符串", "extendData=扩展参数"] },
        { typeof(SkeletonAlpha), ["_targetObject=Target Object", "_alpha=tip:Alpha", "_speed=tip:Speed"] },
        { typeof(SkeletonFlipX), ["_targetObject=Target Object", "FlipX=翻转"] },
        { typeof(SwitchMap), ["mapId=地图ID", "triggerStoryId=触发脚本"] },
        { typeof(TriggerStory), ["storyId=Story Id"] },
        { typeof(CloseWindow), [] },
        { typeof(StoryExit), [] },
        { typeof(StoryOverSave), [] },
    };

    /// <summary>
    /// Runs once per row of Labels, so a mismatch is reported for the one command type that caused
    /// it. An empty array is a real expectation: the command declares no public instance field.
    /// </summary>
    [Theory]
    [MemberData(nameof(Labels))]
    public void The_stored_fields_keep_their_order_and_editor_labels(Type type, string[] expected)
    {
        // DeclaredOnly leaves inherited fields out. MapItemMoveTo therefore lists just mapItemUid,
        // although _targetObject, _toPosition and _duration can also be set on it.
        var own = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        // Builds the table's notation. A HeaderAttribute gives "findUid=查找ID"; without one the
        // tooltip is used, as in "_alpha=tip:Alpha". A field with neither ends in a bare "tip:",
        // and a field with both shows the header alone.
        var labels = own.Select(f => f.Name + "=" + (f.GetCustomAttribute<HeaderAttribute>()?.Header
            ?? "tip:" + f.GetCustomAttribute<TooltipAttribute>()?.Tooltip));
        // The sequences are compared position by position, so the right labels in another order
        // still fail.
        Assert.Equal(expected, labels);
        // A field is either a plain bool, like RoleLuaMoveTo.waitUntilFinished, or a variable data
        // holder such as StringData. Passing f.Name as the message tells which field broke the
        // rule.
        Assert.All(own, f => Assert.True(f.FieldType == typeof(bool) || typeof(IVariableData).IsAssignableFrom(f.FieldType), f.Name));
    }
}
