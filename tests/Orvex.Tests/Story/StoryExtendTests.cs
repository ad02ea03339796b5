/*
 * Covers the StoryExtend hub, through which story commands reach outside handlers, and its use
 * from Lua. A table fixes the names, order and signatures of the static handler fields; further
 * tests run flowcharts from JSON or built in Lua, with Lua functions as handlers, and follow a
 * waiting command, a raised error and a full dispose. MapItemData is checked on its own. Since the
 * fields are static, the hub is cleared both before and after each test.
 */
using EngineCore;
using LuaKit;
using Orvex.Tests.Support;
using Quz305.StoryExtend;
using StoryKit;

namespace Orvex.Tests.Story;

public sealed class StoryExtendTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so this runs first each time. The check that all fields
    /// are null depends on it, as other code in the process may have left handlers set.
    /// </summary>
    public StoryExtendTests() => StoryExtend.Dispose();

    public void Dispose()
    {
        StoryExtend.Dispose();
        FlowchartManager.Instance.Dispose();
    }

    /// <summary>
    /// The expected fields in declaration order. Each handler takes the running Command first, and
    /// GetMapItemHandler is the only one that returns a value. GuideClick, ControlMapClick and
    /// SpecialCondition pass the command a second time at the end, typed as itself, so that a
    /// handler can keep it and call Continue later. Changing a signature here also means changing
    /// the Lua functions assigned to it.
    /// </summary>
    private static readonly (string Name, Type Type)[] Hub =
    [
        ("GetMapItemHandler", typeof(Func<Command, string, GameObject?>)),
        ("CommandHandler", typeof(Action<Command, string>)),
        ("MapItemArrowHandler", typeof(Action<Command, string>)),
        ("SelectMapItemHandler", typeof(Action<Command, string>)),
        ("SwitchMapHandler", typeof(Action<Command, string, string>)),
        ("ControlShadowMaskHandler", typeof(Action<Command, bool, string>)),
        ("SkeletonAlphaHandler", typeof(Action<Command, GameObject?, float, float>)),
        ("SkeletonFlipXHandler", typeof(Action<Command, GameObject?, bool>)),
        ("MapItemFlipXHandler", typeof(Action<Command, string, bool, bool>)),
        ("MapItemAlphaToHandler", typeof(Action<Command, string, float, float>)),
        ("MapItemSetActiveHandler", typeof(Action<Command, string, bool>)),
        ("TriggerTaskHandler", typeof(Action<Command, string>)),
        ("GuideClickHandler", typeof(Action<Command, string, string, GuideClick>)),
        ("MainBtnOpenHandler", typeof(Action<Command, string, string>)),
        ("ControlMainUiShowHandler", typeof(Action<Command, bool, bool>)),
        ("ControlMapClickHandler", typeof(Action<Command, bool, ControlMapClick>)),
        ("GuideHintEffectHandler", typeof(Action<Command, string, bool>)),
        ("SpecialConditionHandler", typeof(Action<Command, string, string, SpecialCondition>)),
        ("CloseWindowHandler", typeof(Action<Command>)),
        ("RoleLuaMoveToHandler", typeof(Action<Command, string, Vector3, bool, bool, int>)),
        ("TriggerStoryHandler", typeof(Action<Command, string>)),
        ("FindGuideHandler", typeof(Action<Command, string>)),
        ("StoryOverSaveHandler", typeof(Action<Command, string>)),
        ("StoryExitHandler", typeof(Action<Command, string>)),
        ("AddEventHandler", typeof(Action<Command, string, string, string, string, string>)),
        ("MapItemShowEffectHandler", typeof(Action<Command, string, string, float>)),
        ("MapItemShowUiHandler", typeof(Action<Command, string>)),
        ("SokobanDirHandler", typeof(Action<Command, string, int>)),
        ("SetMapZoneHandler", typeof(Action<Command, int, string>)),
        ("MapItemShowDialogHandler", typeof(Action<Command, string, string, string>)),
        ("MapItemWorldEventHandler", typeof(Action<Command, string, string, string>)),
    ];

    [Fact]
    public void The_hub_has_the_31_handler_fields_in_order_with_their_signatures()
    {
        var fields = StoryRig.HandlerFields();
        // Names and types are compared position by position, so swapping two fields fails even
        // when their signatures match.
        Assert.Equal(Hub.Select(h => h.Name), fields.Select(f => f.Name));
        Assert.Equal(Hub.Select(h => h.Type), fields.Select(f => f.FieldType));
        // GetValue(null) reads a static field, as no instance is needed.
        Assert.All(fields, f => Assert.Null(f.GetValue(null)));
        Assert.NotNull(new StoryExtend());
    }

    [Fact]
    public void Lua_assigns_the_handlers_runs_commands_and_after_dispose_reads_every_field_as_nil()
    {
        using var t = new TestEngine();
        using var lua = new LuaEnv();
        // Three commands in a row: MapItemFlipX goes on at once, GuideClick waits for a Continue,
        // and StoryExit ends the block.
        var flowchart = Flowchart.Create("""
            {"format": 1, "name": "lua_story", "blocks": [{"name": "Start", "trigger": {"type": "StoryKit.MessageReceived", "message": "s1"},
              "commands": [
                {"type": "Quz305.StoryExtend.MapItemFlipX", "FlipX": {"val": true}, "FaceDir": {"val": false}, "mapItemUid": {"val": "1001"}},
                {"type": "Quz305.StoryExtend.GuideClick", "uiPath": {"val": "Main/btn"}, "extendData": {"val": "x"}},
                {"type": "Quz305.StoryExtend.StoryExit"}]}]}
            """, "lua_story.flowchart.json");
        // Each function appends one text to calls, so order and arguments can be read back as a
        // single string. The guide handler also stores the command in the global pending, which
        // the later chunks use to continue it.
        lua.DoString("""
            local H = CS.Quz305.StoryExtend.StoryExtend
            calls = {}
            H.MapItemFlipXHandler = function(cmd, uid, flip, face) calls[#calls + 1] = table.concat({"flip", uid, tostring(flip), tostring(face)}, ",") end
            H.GuideClickHandler = function(cmd, path, data, guide) calls[#calls + 1] = table.concat({"guide", path, data, tostring(cmd == guide)}, ","); pending = guide end
            H.StoryExitHandler = function(cmd, summary) calls[#calls + 1] = "exit," .. summary end
            CS.StoryKit.FlowchartManager.Instance.LocalizationHandler = function(key) return key end
            CS.StoryKit.FlowchartManager.Instance.GetSoundSwitchHandler = function() return false end
            """, "assign");
        // The message matches the block's trigger. Execution passes the flip command and then
        // rests on GuideClick, which is why the block still counts as executing.
        flowchart.SendMessage("s1");
        Assert.True(flowchart.FindBlock("Start")!.IsExecuting);
        lua.DoString("pending:Continue()", "continue");
        Assert.False(flowchart.FindBlock("Start")!.IsExecuting);
        // A stale continue after the block ended moves nothing.
        lua.DoString("pending:Continue()", "stale");
        Assert.False(flowchart.FindBlock("Start")!.IsExecuting);
        var calls = lua.DoString("return table.concat(calls, '|')", "read")[0];
        // The "true" after x shows that cmd and guide are the same object on the Lua side. The
        // exit summary "s1" is the message that triggered the block.
        Assert.Equal("flip,1001,true,false|guide,Main/btn,x,true|exit,s1", calls);

        // Both are disposed twice, so a repeated call must not raise an error.
        lua.DoString("CS.StoryKit.FlowchartManager.Instance:Dispose() CS.StoryKit.FlowchartManager.Instance:Dispose() CS.Quz305.StoryExtend.StoryExtend.Dispose() CS.Quz305.StoryExtend.StoryExtend.Dispose()", "dispose");
        var names = string.Join(",", Hub.Select(h => "'" + h.Name + "'"));
        // With two dollar signs only double braces interpolate, so Lua's single braces stay as
        // they are. The chunk collects the names of handlers that are still set and returns their
        // count and list.
        var set = lua.DoString($$"""
            local H, left = CS.Quz305.StoryExtend.StoryExtend, {}
            for _, n in ipairs({ {{names}} }) do if H[n] ~= nil then left[#left + 1] = n end end
            local M = CS.StoryKit.FlowchartManager.Instance
            if M.LocalizationHandler ~= nil then left[#left + 1] = "LocalizationHandler" end
            if M.GetSoundSwitchHandler ~= nil then left[#left + 1] = "GetSoundSwitchHandler" end
            return #left, table.concat(left, ",")
            """, "check");
        // A Lua integer arrives as a long, hence 0L and not 0.
        Assert.Equal(0L, set[0]);
        Assert.Equal(31, Hub.Length);
    }

    /// <summary>
    /// A Lua error in a handler must end the block without escaping into the caller, and must leave
    /// a log line that leads to the faulty command.
    /// </summary>
    [Fact]
    public void A_raising_Lua_handler_stops_its_block_with_a_line_naming_flowchart_block_index_and_type()
    {
        using var t = new TestEngine();
        using var lua = new LuaEnv();
        var flowchart = Flowchart.Create("""
            {"format": 1, "name": "broken_story", "blocks": [{"name": "Chapter", "commands": [
              {"type": "Quz305.StoryExtend.CloseWindow"}, {"type": "Quz305.StoryExtend.TriggerStory", "storyId": {"val": "s2"}},
              {"type": "Quz305.StoryExtend.StoryExit"}]}]}
            """, "broken.flowchart.json");
        lua.DoString("""
            exits = 0
            CS.Quz305.StoryExtend.StoryExtend.TriggerStoryHandler = function(cmd, id) error("no story " .. id) end
            CS.Quz305.StoryExtend.StoryExtend.StoryExitHandler = function() exits = exits + 1 end
            """, "assign");

        // The call itself returns true although the block fails on the way: it was started.
        Assert.True(flowchart.ExecuteBlock("Chapter"));

        Assert.False(flowchart.FindBlock("Chapter")!.IsExecuting);
        // StoryExit comes after the failing command, so its counter must still be zero.
        Assert.Equal(0L, lua.DoString("return exits", "read")[0]);
        // The predicate form demands exactly one matching line, so an error logged twice fails as
        // well.
        var line = Assert.Single(t.LogLines(), l => l.Contains("no story s2") && l.Contains("[ERROR]"));
        Assert.Contains("\"broken_story\"", line);
        Assert.Contains("block \"Chapter\"", line);
        // The index counts from zero: CloseWindow is 0, TriggerStory is 1.
        Assert.Contains("command 1 (Quz305.StoryExtend.TriggerStory)", line);
    }

    /// <summary>
    /// Builds object, flowchart, block and command from Lua alone, naming the command by its full
    /// type name, and reads the results back in the order of the return statement.
    /// </summary>
    [Fact]
    public void Lua_makes_a_command_and_calls_its_entry_summary_and_colour()
    {
        using var t = new TestEngine();
        using var lua = new LuaEnv();
        var result = lua.DoString("""
            local flowchart = CS.EngineCore.GameObject("lua_made"):AddComponent(CS.StoryKit.Flowchart)
            local block = flowchart:AddBlock("Start")
            local cmd = flowchart:AddCommand(block, "Quz305.StoryExtend.SokobanDir")
            cmd.mapItemUid.Value = "box_1"
            cmd.dir.Value = 3
            local seen
            CS.Quz305.StoryExtend.StoryExtend.SokobanDirHandler = function(c, uid, dir) seen = uid .. ":" .. dir end
            block:Execute()
            local colour = cmd:GetButtonColor()
            return cmd:GetSummary(), seen, colour.R, block.IsExecuting
            """, "make");
        // Direction 3 reads 右下 in the summary, while the handler still receives the plain number
        // 3.
        Assert.Equal("box_1,推箱子方向: 右下", result[0]);
        Assert.Equal("box_1:3", result[1]);
        // The colour channel runs from 0 to 1, so the byte 150 becomes about 0.588.
        Assert.Equal(150 / 255.0, (double)result[2]!, 4);
        // SokobanDir waits for a Continue that nobody sends, so the block is still executing.
        Assert.Equal(true, result[3]);
    }

    /// <summary>
    /// MapItemData holds either a literal object or a reference to a variable. The cases go from
    /// empty through literal to referenced.
    /// </summary>
    [Fact]
    public void MapItemData_reads_and_writes_through_its_reference_and_describes_itself()
    {
        using var t = new TestEngine();
        var empty = new MapItemData();
        Assert.Null(empty.Value);
        Assert.Equal("Null", empty.GetDescription());

        var go = new GameObject("hero");
        var literal = new MapItemData(go);
        Assert.Same(go, (GameObject?)literal);
        Assert.Equal(go.ToString(), literal.GetDescription());
        Assert.Null(literal.mapItemRef);
        Assert.Null(literal.mapItemUid);

        var variable = new MapItemVariable { Key = "hero_var" };
        var other = new GameObject("other");
        // Given both a literal and a reference, the reference wins: the write lands in the
        // variable, mapItemVal keeps go, and the description is the variable's key instead of the
        // object's text.
        var referenced = new MapItemData(go) { mapItemRef = variable };
        referenced.Value = other;
        Assert.Same(other, variable.Value);
        Assert.Same(go, referenced.mapItemVal);
        Assert.Equal("hero_var", referenced.GetDescription());

        // Passing false ignores attributes from base classes, so MapItemVariable must carry its
        // own.
        var info = Assert.Single(typeof(MapItemVariable).GetCustomAttributes(typeof(VariableInfoAttribute), false).Cast<VariableInfoAttribute>());
        Assert.Equal(("305", "MapItem", 0), (info.Category, info.VariableType, info.Order));
        Assert.Equal("", Assert.Single(typeof(MapItemVariable).GetCustomAttributes(typeof(AddComponentMenuAttribute), false).Cast<AddComponentMenuAttribute>()).MenuName);
    }
}
