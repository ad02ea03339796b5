/*
 * Checks the story commands against one table: registration, the handler called with its
 * arguments, whether the block goes on, the summary and the button colour. The main test builds a
 * fresh StoryRig per row, records the handlers, applies the row's settings, executes the block and
 * compares the outcome with the row. Three smaller tests cover what one row per command cannot:
 * the empty uid error, the facing names of MapItemFlipX, and defaults with a missing handler. The
 * static handlers and the flowchart manager are shared, so Dispose resets them after each test.
 */
using EngineCore;
using Quz305.StoryExtend;
using StoryKit;

namespace Orvex.Tests.Story;

public sealed class StoryCommandTableTests : IDisposable
{
    /// <summary>
    /// The button colour of a command without its own; R falls back to it when a row gives none.
    /// </summary>
    private static readonly Color Default = new Color32(150, 182, 255, 255);
    private static readonly Color Red = new Color32(255, 0, 0, 255);
    /// <summary>
    /// The summary expected from a uid command whose uid is empty; the button then turns Red.
    /// </summary>
    private const string Err = "Error: 必须配置物体对象UID";

    /// <summary>
    /// Recorded handlers and registered flowcharts outlive a test instance, so both are dropped
    /// before the next one.
    /// </summary>
    public void Dispose()
    {
        StoryExtend.Dispose();
        FlowchartManager.Instance.Dispose();
    }

    /// <summary>One row per command: registration, the fields set, the handler call, whether it continued, summary, colour.</summary>
    private sealed record Row(Type Type, string Category, string Name, string Help, Action<Command> Set, string? Handler, object?[] Args,
        bool Continues, string Summary, Color Colour);

    /// <summary>
    /// Builds a row with the usual values filled in: a null help means that the help text equals
    /// the name, a null colour means Default, and the category is "305" unless given. The setter is
    /// wrapped to take a plain Command; its cast to T holds because the main test creates the
    /// command from the row's own Type.
    /// </summary>
    private static Row R<T>(string name, string? help, Action<T> set, string? handler, object?[] args, bool continues, string summary, Color? colour = null, string category = "305")
        where T : Command => new(typeof(T), category, name, help ?? name, c => set((T)c), handler, args, continues, summary, colour ?? Default);

    /// <summary>
    /// Uneven values show the summary format: it prints "(1.5, -2, 3)", without padding whole
    /// numbers with decimals.
    /// </summary>
    private static readonly Vector3 P = new(1.5f, -2f, 3f);

    /// <summary>
    /// Cells follow the order of Row after its Type and Category. "self" in the arguments stands
    /// for the command under test, and "story_7" is the summary that a rig made without arguments
    /// passes on. RoleLuaMoveTo has two rows because its continue rule depends on
    /// waitUntilFinished: true waits, false goes on. ControlShadowMask is set to off, since on
    /// would go on only after half a second. The same number can read differently per command: 7 is
    /// 左上 as lookAt but 空 as the sokoban direction.
    /// </summary>
    private static List<Row> Rows(GameObject skeleton) =>
    [
        R<AddEvent>("埋点事件", null, c => { c.eventName.Value = "ev"; c.arg1.Value = "a:1"; c.arg2.Value = "b:2"; c.arg3.Value = "c:3"; },
            "AddEventHandler", ["story_7", "ev", "a:1", "b:2", "c:3"], true, "埋点事件", new Color32(150, 255, 255, 255)),
        R<CloseWindow>("关闭所有窗口", null, _ => { }, "CloseWindowHandler", [], true, "关闭窗口"),
        R<ControlMainUiShow>("主UI开关", null, c => c.mainUiShow.Value = true, "ControlMainUiShowHandler", [true, false], true, "显示"),
        R<ControlMapClick>("地图点击", null, c => c.mapClickMask.Value = false, "ControlMapClickHandler", [false, "self"], false, "关闭"),
        R<FindGuide>("查找指引", null, c => c.findUid.Value = "g1", "FindGuideHandler", ["g1"], true, "查找指引ID: g1"),
        R<StoryExit>("剧情退出", null, _ => { }, "StoryExitHandler", ["story_7"], true, ""),
        R<StoryOverSave>("剧情结束保存", null, _ => { }, "StoryOverSaveHandler", ["story_7"], true, ""),
        R<GuideClick>("强制引导点击UI", null, c => { c.uiPath.Value = "Main/bag"; c.extendData.Value = "e"; }, "GuideClickHandler", ["Main/bag", "e", "self"], false, "UI路径: Main/bag"),
        R<GuideHintEffect>("引导小手提示效果", "引导小手提示效果, 小手滑动效果等", c => c.uiPath.Value = "Main/bag", "GuideHintEffectHandler", ["Main/bag", true], true, "UI路径: Main/bag，显示"),
        R<MainBtnOpen>("开启主UI按钮", null, c => c.btnName.Value = "bag", "MainBtnOpenHandler", ["bag", "open"], true, "主UI按钮 = bag->open"),
        R<MapItemAlphaTo>("地图角色 透明度", "地图角色透明度", c => { c.mapItemUid.Value = "7"; c._alpha.Value = 0.5f; }, "MapItemAlphaToHandler", ["7", 0.5f, 1f], true, "7 -> 消失"),
        R<MapItemFlipX>("地图角色 面向", "地图角色 面部朝向", c => { c.mapItemUid.Value = "7"; c.FlipX.Value = true; }, "MapItemFlipXHandler", ["7", true, false], true, "7 -> 右下"),
        R<MapItemSetActive>("地图角色 Set Active", "地图角色Set Active", c => { c.mapItemUid.Value = "7"; c.mapItemActive.Value = true; }, "MapItemSetActiveHandler", ["7", true], true, "7 -> 显示"),
        R<MapItemShowDialog>("地图角色 显示对话框", null, c => { c.mapItemUid.Value = "7"; c.dialogType.Value = "bubble"; c.dialogText.Value = "k_1"; },
            "MapItemShowDialogHandler", ["7", "bubble", "k_1"], false, "7->显示对话: bubble, 文本Key: k_1"),
        R<MapItemShowEffect>("地图角色 显示特效", null, c => { c.mapItemUid.Value = "7"; c.effectName.Value = "fx"; c.effectTime.Value = 2.5f; },
            "MapItemShowEffectHandler", ["7", "fx", 2.5f], true, "7->显示特效: fx, 持续时间: 2.5秒"),
        R<MapItemShowUi>("采集物显示UI", "常驻显示采集物UI", c => c.mapItemUid.Value = "7", "MapItemShowUiHandler", ["7"], true, "7"),
        R<MapItemWorldEvent>("特殊事件", null, c => { c.mapItemUid.Value = "7"; c.worldEventType.Value = "t"; c.worldEventParam.Value = "p"; },
            "MapItemWorldEventHandler", ["7", "t", "p"], false, "7->类别: t, 参数: p"),
        R<RoleLuaMoveTo>("角色移动 Lua", "角色移动", c => { c.mapItemUid.Value = "7"; c._toPosition.Value = P; c.ifLookAt.Value = true; c.lookAt.Value = 7; },
            "RoleLuaMoveToHandler", ["7", P, true, true, 7], false, "7 -> 移动 Pos: (1.5, -2, 3),朝向: 左上"),
        R<RoleLuaMoveTo>("角色移动 Lua", "角色移动", c => { c.mapItemUid.Value = "7"; c.waitUntilFinished = false; c.lookAt.Value = 2; },
            "RoleLuaMoveToHandler", ["7", Vector3.Zero, false, false, 2], true, "7 -> 移动 Pos: (0, 0, 0)"),
        R<SelectMapItem>("地图物体 选中", "地图物体选中", c => c.mapItemId.Value = "   ", "SelectMapItemHandler", ["   "], true, "   "),
        R<SetMapZone>("设置地图区域", null, c => c.extendData.Value = "z", "SetMapZoneHandler", [1, "z"], true, "区域: 1, 扩展数据: z"),
        R<ShowMapItemArrow>("地图物体 显示箭头", null, c => c.mapItemId.Value = "", "MapItemArrowHandler", [""], true, Err, Red),
        R<SokobanDir>("推箱子 方向", "指定推箱子方向", c => { c.mapItemUid.Value = "7"; c.dir.Value = 7; }, "SokobanDirHandler", ["7", 7], false, "7,推箱子方向: 空"),
        R<SpecialCondition>("特殊条件", null, c => { c.conditionStr.Value = "c"; c.extendData.Value = "e"; }, "SpecialConditionHandler", ["c", "e", "self"], false, "条件: c, 扩展: e"),
        R<SkeletonAlpha>("骨骼动画改变透明度(弃用)", "骨骼动画改变透明度", c => c._targetObject.Value = skeleton, "SkeletonAlphaHandler", [skeleton, 1f, 1f], true, "spine -> 出现", category: "Quz305"),
        R<SkeletonFlipX>("骨骼动画翻转(弃用)", "骨骼动画翻转", _ => { }, "SkeletonFlipXHandler", [null, false], true, "必须配置骨骼对象", Red, "Quz305"),
        R<SwitchMap>("切换地图", null, c => { c.mapId.Value = "m2"; c.triggerStoryId.Value = "s9"; }, "SwitchMapHandler", ["m2", "s9"], true, "地图Id: m2, 触发剧情:s9"),
        R<TriggerStory>("激活触发剧情", null, c => c.storyId.Value = "s9", "TriggerStoryHandler", ["s9"], true, "ID: s9"),
        R<TriggerTask>("激活触发器", "激活触发器, 可以触发任务 可以删除触发器", c => c.mapItemUid.Value = "7", "TriggerTaskHandler", ["7"], true, "7"),
        R<ControlShadowMask>("剧情控制", "开启时 默认把主UI隐藏，玩家所有控制全拿走，结束归还控制权与主UI", c => c.shadowMask.Value = false,
            "ControlShadowMaskHandler", [false, "story_7"], true, "结束"),
        R<MapItemMoveTo>("地图角色 移动", "地图角色移动", c => { c.mapItemUid.Value = "7"; c._duration.Value = 0.5f; }, "GetMapItemHandler", ["7"], true,
            "7 over 0.5 seconds", new Color32(233, 163, 180, 255)),
        R<MapItemSetAnimBool>("地图角色 动作 Bool", null, c => { c.mapItemUid.Value = "7"; c._parameterName.Value = "walk"; }, "GetMapItemHandler", ["7"], true,
            "7 (walk)", new Color32(170, 204, 169, 255)),
        R<MapItemSetAnimFloat>("地图角色 动作 Float", null, c => { c.mapItemUid.Value = ""; }, "GetMapItemHandler", [""], true, Err, new Color32(170, 204, 169, 255)),
        R<MapItemSetAnimTrigger>("地图角色 动作 Trigger", null, c => { c.mapItemUid.Value = "7"; c._parameterName.Value = "jump"; }, "GetMapItemHandler", ["7"], true,
            "7 (jump)", new Color32(170, 204, 169, 255)),
    ];

    /// <summary>
    /// Every row must pass through the same steps; a new command needs a new row here, not a new
    /// test.
    /// </summary>
    [Fact]
    public void Every_command_registers_calls_its_handler_continues_summarises_and_colours_as_the_table_says()
    {
        using var t = new Support.TestEngine();
        var skeleton = new GameObject("spine");
        var rows = Rows(skeleton);
        // There are 34 rows for 33 types, because RoleLuaMoveTo appears twice; Distinct folds the
        // pair.
        Assert.Equal(33, rows.Select(r => r.Type).Distinct().Count());
        var byCategory = CommandRegistry.ByCategory();
        // Compares in both directions: a command registered under "305" without a row fails, and
        // so does a row whose type is not registered there. Sorting by name keeps the registry's
        // own order out of the comparison.
        Assert.Equal(rows.Where(r => r.Category == "305").Select(r => r.Type).Distinct().OrderBy(t => t.Name),
            byCategory["305"].Select(r => r.Type).OrderBy(t => t.Name));
        // The expected pair is already in name order, which the OrderBy on the other side relies
        // on.
        Assert.Equal([typeof(SkeletonAlpha), typeof(SkeletonFlipX)], byCategory["Quz305"].Select(r => r.Type).OrderBy(t => t.Name));
        foreach (var row in rows)
        {
            // A new rig per row gives each command an empty call list and a block of its own.
            var rig = new StoryRig();
            // Recording has to start before Execute, or the handler call would be missed.
            rig.RecordAllHandlers();
            // The sentinel is the command behind the tested one; it becomes active only if the
            // tested command continues.
            var (command, after) = rig.AddWithSentinel(row.Type);
            row.Set(command);
            var reg = CommandRegistry.Find(row.Type)!;
            // Comparing tuples shows all four registration values in one failure; the priority is
            // 0 for every row.
            Assert.Equal((row.Category, row.Name, row.Help, 0), (reg.Category, reg.CommandName, reg.HelpText, reg.Priority));

            rig.Block.Execute();

            // Exactly one handler may be called, so a command that also fires a second one fails
            // here.
            var call = Assert.Single(rig.Calls);
            Assert.Equal(row.Handler, call.Handler);
            Assert.Same(command, call.Command);
            // The command instance exists only now, so "self" is swapped for it here instead of in
            // the table.
            Assert.Equal(row.Args.Select(a => a is "self" ? command : a), call.Args);
            // Checks both directions: a row with Continues true must have reached the sentinel by
            // the end of Execute, and one with false must not have. The message names the type,
            // since a bare true/false failure would not tell the row.
            Assert.True(row.Continues == (rig.Block.ActiveCommand == after), $"{row.Type.Name}: continue rule");
            Assert.Equal(row.Summary, command.GetSummary());
            Assert.Equal(row.Colour, command.GetButtonColor());
            // Removes the row's flowchart at once, so that it is gone before the next rig is
            // built.
            EngineCore.Object.DestroyImmediate(rig.Flowchart.GameObject);
        }
    }

    /// <summary>
    /// Each command starts with its default uid, which is empty, and must show the error. The uid
    /// then becomes a single space, and summary and colour must leave the error state: blank text
    /// counts as a uid.
    /// </summary>
    [Fact]
    public void The_uid_commands_turn_red_with_the_error_summary_only_for_the_empty_uid()
    {
        using var t = new Support.TestEngine();
        var rig = new StoryRig();
        Type[] uidCommands = [typeof(MapItemAlphaTo), typeof(MapItemFlipX), typeof(MapItemSetActive), typeof(MapItemShowDialog), typeof(MapItemShowEffect),
            typeof(MapItemShowUi), typeof(MapItemWorldEvent), typeof(RoleLuaMoveTo), typeof(SelectMapItem), typeof(ShowMapItemArrow), typeof(SokobanDir), typeof(TriggerTask)];
        foreach (var type in uidCommands)
        {
            var command = rig.Flowchart.AddCommand(rig.Block, type);
            Assert.Equal(Err, command.GetSummary());
            Assert.Equal(Red, command.GetButtonColor());
            // The field is called mapItemId on SelectMapItem and ShowMapItemArrow and mapItemUid
            // on the other ten, so it is fetched by name.
            var uid = (StringData)type.GetField(type == typeof(SelectMapItem) || type == typeof(ShowMapItemArrow) ? "mapItemId" : "mapItemUid")!.GetValue(command)!;
            uid.Value = " ";
            Assert.NotEqual(Err, command.GetSummary());
            Assert.Equal(Default, command.GetButtonColor());
            // GetField without flags finds public fields, inherited ones included, so it does not
            // matter which class in the hierarchy declares it.
            Assert.NotNull(type.GetField("_targetObject"));
        }
    }

    /// <summary>
    /// FlipX chooses right (右) or left (左), FaceDir chooses up (上) or down (下). The fourth pair,
    /// true and false, gives 右下 and is covered by the MapItemFlipX row of the table.
    /// </summary>
    [Theory]
    [InlineData(true, true, "u -> 右上")]
    [InlineData(false, true, "u -> 左上")]
    [InlineData(false, false, "u -> 左下")]
    public void MapItemFlipX_names_the_facing_by_its_two_flags(bool flip, bool face, string summary)
    {
        using var t = new Support.TestEngine();
        var c = new StoryRig().Add<MapItemFlipX>();
        c.mapItemUid.Value = "u";
        c.FlipX.Value = flip;
        c.FaceDir.Value = face;
        Assert.Equal(summary, c.GetSummary());
    }

    /// <summary>
    /// Reads the values that freshly added commands carry before anything is set, then runs a
    /// waiting command with no handler assigned.
    /// </summary>
    [Fact]
    public void Defaults_and_never_continuing_commands_without_a_handler_wait_with_a_warning()
    {
        using var t = new Support.TestEngine();
        var rig = new StoryRig();
        var mask = rig.Add<ControlShadowMask>();
        Assert.True(mask.shadowMask.Value);
        Assert.Equal(1, mask.ChunkIndex.Value);
        // Built from the two defaults above: the switch is on, so the summary begins with 开始, and
        // the index 1 follows.
        Assert.Equal("开始.脚本序号: 1", mask.GetSummary());
        Assert.True(rig.Add<ControlMapClick>().mapClickMask.Value);
        Assert.True(rig.Add<RoleLuaMoveTo>().waitUntilFinished);
        Assert.Equal(1f, rig.Add<MapItemShowEffect>().effectTime.Value);

        // A separate rig, because the commands added to the first one are only inspected and must
        // not run.
        var guide = new StoryRig("g");
        guide.Add<GuideClick>();
        guide.Block.Execute();
        // With no handler nobody will call Continue, and the command does not skip itself: the
        // block stays on GuideClick. The warning asserted below names the command and the missing
        // handler, which is how a stuck story can be traced.
        Assert.True(guide.Block.IsExecuting);
        Assert.Contains(t.LogLines(), l => l.Contains("[WARNING]") && l.Contains("GuideClick") && l.Contains("GuideClickHandler is not set"));
    }
}
