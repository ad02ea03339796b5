/*
 * Runs the story commands that need frames or scene objects: the delayed continue of
 * ControlShadowMask, the tween of MapItemMoveTo and the three animator setters. Each test starts a
 * TestEngine, fills a StoryRig block, assigns the static StoryExtend handlers it needs and
 * executes the block. Where a test must see the block move on, a Wait command follows as a
 * sentinel, and ActiveCommand tells which of the two is current.
 */
using EngineCore;
using Quz305.StoryExtend;
using StoryKit;

namespace Orvex.Tests.Story;

public sealed class StoryCommandRunTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after each test. The handlers and the default tween manager are static, so
    /// without it a closure from one test would still be there in the next.
    /// </summary>
    public void Dispose()
    {
        StoryExtend.Dispose();
        TweenKit.TweenManager.Default.Dispose();
    }

    [Fact]
    public void ControlShadowMask_sets_the_index_before_its_handler_and_continues_half_a_second_later_after_closing_windows()
    {
        using var t = new Support.TestEngine(0.1);
        var rig = new StoryRig("chapter_3");
        var mask = rig.Add<ControlShadowMask>();
        mask.ChunkIndex.Value = 4;
        var after = rig.Add<StoryKit.Wait>();
        var events = new List<string>();
        // The handler reads the block index while it runs, so the recorded text proves that
        // ChunkIndex 4 was already written to the block.
        StoryExtend.ControlShadowMaskHandler = (c, on, summary) => events.Add($"mask {on} {summary} index={rig.Block.Index}");
        StoryExtend.CloseWindowHandler = c => events.Add($"close at {Time.UnscaledTime:0.0}");
        // A paused game does not hold the story.
        Time.TimeScale = 0f;
        try
        {
            t.Engine.RunFrames(1);
            var start = Time.UnscaledTime;
            rig.Block.Execute();
            Assert.Equal(["mask True chapter_3 index=4"], events);
            // Four frames of 0.1 make 0.4 seconds, still short of the half second, so the command
            // must be the active one.
            t.Engine.RunFrames(4);
            Assert.Same(mask, rig.Block.ActiveCommand);
            t.Engine.RunUntil(() => rig.Block.ActiveCommand == after, 20);
            Assert.Equal(2, events.Count);
            // Both times are rounded to one decimal; the close is expected 0.5 after the start on
            // the unscaled clock.
            Assert.Equal($"close at {start + 0.5f:0.0}", events[1]);
        }
        finally
        {
            // TimeScale is global and must be restored even when an assertion throws.
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void ControlShadowMask_is_cancelled_when_its_block_stops_and_a_stale_continue_moves_nothing()
    {
        using var t = new Support.TestEngine(0.1);
        var rig = new StoryRig();
        var mask = rig.Add<ControlShadowMask>();
        rig.Add<StoryKit.Wait>();
        var closed = 0;
        StoryExtend.CloseWindowHandler = _ => closed++;
        rig.Block.Execute();
        rig.Block.Stop();
        // The delayed call is pending under its method name; stopping the block must remove it.
        Assert.False(mask.IsInvoking(nameof(ControlShadowMask.DelayContinueCloseWin)));
        // Ten frames cover a full second, twice the delay, so a surviving call would have fired.
        // The two direct calls then play a late continue on a block that has already stopped.
        t.Engine.RunFrames(10);
        mask.DelayContinueCloseWin();
        mask.Continue();
        Assert.Equal(0, closed);
        Assert.False(rig.Block.IsExecuting);

        // Off: the index stays and the block goes on at once.
        var off = new StoryRig();
        var c = off.Add<ControlShadowMask>();
        c.shadowMask.Value = false;
        off.Block.Index = 9;
        off.Block.Execute();
        Assert.Equal(9, off.Block.Index);
        Assert.False(off.Block.IsExecuting);
    }

    [Fact]
    public void MapItemMoveTo_moves_the_object_the_hub_finds_over_its_duration_and_keeps_a_target_it_already_has()
    {
        using var t = new Support.TestEngine(0.1);
        var hero = new GameObject("hero");
        StoryExtend.GetMapItemHandler = (c, uid) => uid == "1001" ? hero : null;
        var rig = new StoryRig();
        var move = rig.Add<MapItemMoveTo>();
        move.mapItemUid.Value = "1001";
        move._toPosition.Value = new Vector3(10, 0, 0);
        move._duration.Value = 1f;
        move.easeType = TweenKit.Ease.Linear;
        var after = rig.Add<StoryKit.Wait>();

        rig.Block.Execute();
        Assert.Same(hero, move._targetObject.Value);
        // Six frames are about 0.6 of the one-second move. With linear easing X should be near 6,
        // and the range 2 to 8 leaves room for a frame more or less.
        t.Engine.RunFrames(6);
        Assert.InRange(hero.Transform.Position.X, 2f, 8f);
        Assert.Same(move, rig.Block.ActiveCommand);
        t.Engine.RunUntil(() => rig.Block.ActiveCommand == after, 20);
        Assert.Equal(10f, hero.Transform.Position.X, 3);

        // The same object again: the holder is not rebuilt.
        rig.Block.Stop();
        // The second run finds the same hero, so the data holder itself, not just its value, must
        // stay the same instance.
        var holder = move._targetObject;
        rig.Block.Execute();
        Assert.Same(holder, move._targetObject);
    }

    [Fact]
    public void The_animator_commands_set_parameters_on_the_DisplayObject_child_and_write_a_referenced_variable()
    {
        using var t = new Support.TestEngine(0.1);
        var item = new GameObject("item");
        // The animator sits on the child, not on the item that the handler returns, so the
        // commands have to look it up under this name.
        var display = new GameObject("DisplayObject");
        display.Transform.SetParent(item.Transform);
        var animator = display.AddComponent<Animator>();
        animator.AddParameter("walk", AnimatorParameterType.Bool);
        animator.AddParameter("speed", AnimatorParameterType.Float);
        animator.AddParameter("jump", AnimatorParameterType.Trigger);
        StoryExtend.GetMapItemHandler = (c, uid) => item;
        var rig = new StoryRig();
        var shared = new AnimatorVariable { Key = "anim" };
        rig.Flowchart.AddVariable(shared);
        var walk = rig.Add<MapItemSetAnimBool>();
        walk._parameterName.Value = "walk";
        walk._value.Value = true;
        // Only the first command gets a variable reference. It must write the found animator into
        // shared, while speed, without a reference, keeps it in animatorVal.
        walk._animator.animatorRef = shared;
        var speed = rig.Add<MapItemSetAnimFloat>();
        speed._parameterName.Value = "speed";
        speed._value.Value = 2.5f;
        var jump = rig.Add<MapItemSetAnimTrigger>();
        jump._parameterName.Value = "jump";

        rig.Block.Execute();

        // No sentinel follows, so a finished block means that all three setters ran within
        // Execute.
        Assert.False(rig.Block.IsExecuting);
        Assert.True(animator.GetBool("walk"));
        Assert.Equal(2.5f, animator.GetFloat("speed"));
        Assert.True(animator.GetBool("jump"));
        Assert.Same(animator, shared.Value);
        Assert.Same(animator, speed._animator.animatorVal);
    }
}
