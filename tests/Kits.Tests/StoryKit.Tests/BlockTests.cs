namespace StoryKit.Tests;

public sealed class BlockTests
{
    private static (Flowchart Flowchart, Block Block) Make(string name = "story")
    {
        var flowchart = new EngineCore.GameObject(name).AddComponent<Flowchart>();
        return (flowchart, flowchart.AddBlock("Start"));
    }

    [Fact]
    public void A_thousand_commands_that_continue_at_once_run_at_one_stack_depth()
    {
        using var engine = new StoryTestEngine();
        var (flowchart, block) = Make();
        for (var i = 0; i < 1000; i++) flowchart.AddCommand<CountingCommand>(block);
        CountingCommand.Depths.Clear();

        Assert.True(block.Execute());

        Assert.Equal(1000, CountingCommand.Depths.Count);
        Assert.Single(CountingCommand.Depths.Distinct());
        Assert.Equal(ExecutionState.Idle, block.State);
    }

    [Fact]
    public void A_waiting_command_holds_the_block_and_a_late_continue_after_a_stop_moves_nothing()
    {
        using var engine = new StoryTestEngine();
        var (flowchart, block) = Make();
        var first = flowchart.AddCommand<WaitingCommand>(block);
        var second = flowchart.AddCommand<WaitingCommand>(block);
        var done = 0;
        block.Execute(0, () => done++);
        Assert.Same(first, block.ActiveCommand);

        // A command that is not the active one cannot move the block.
        second.Continue();
        Assert.Same(first, block.ActiveCommand);

        first.Continue();
        Assert.Same(second, block.ActiveCommand);
        // Continuing twice is one continue.
        first.Continue();
        Assert.Same(second, block.ActiveCommand);

        block.Stop();
        second.Continue();
        Assert.Equal(ExecutionState.Idle, block.State);
        Assert.Equal(0, done);

        var id = block.ExecutionId;
        block.Execute(0, () => done++);
        Assert.NotEqual(id, block.ExecutionId);
        first.Continue();
        second.Continue();
        Assert.Equal(1, done);
        Assert.Equal(2, first.Entered);
    }

    [Fact]
    public void A_raising_command_stops_its_block_with_a_line_naming_flowchart_block_index_and_type()
    {
        using var engine = new StoryTestEngine();
        var (flowchart, block) = Make("chapter_one");
        flowchart.AddCommand<CountingCommand>(block);
        flowchart.AddCommand<RaisingCommand>(block);
        var after = flowchart.AddCommand<WaitingCommand>(block);

        block.Execute();

        Assert.False(block.IsExecuting);
        Assert.Equal(0, after.Entered);
        var line = engine.LogText().Split('\n').Single(l => l.Contains("handler broke") && l.Contains("[ERROR]"));
        Assert.Contains("\"chapter_one\"", line);
        Assert.Contains("block \"Start\"", line);
        Assert.Contains("command 1", line);
        Assert.Contains(typeof(RaisingCommand).FullName!, line);
        // The block can run again.
        Assert.True(block.Execute());
    }

    [Fact]
    public void Triggers_start_blocks_and_give_the_block_summary()
    {
        using var engine = new StoryTestEngine();
        var flowchart = new EngineCore.GameObject("f").AddComponent<Flowchart>();
        var onMessage = flowchart.AddBlock("OnMessage", new MessageReceived { message = "story_101" });
        var onStart = flowchart.AddBlock("OnStart", new GameStarted());
        var plain = flowchart.AddBlock("Plain");
        var m = flowchart.AddCommand<WaitingCommand>(onMessage);
        var s = flowchart.AddCommand<WaitingCommand>(onStart);

        Assert.Equal("story_101", onMessage.GetSummary());
        Assert.Equal("", plain.GetSummary());
        engine.Engine.RunFrames(1);
        Assert.Equal(1, s.Entered);
        flowchart.SendMessage("other");
        Assert.Equal(0, m.Entered);
        FlowchartManager.Instance.BroadcastMessage("story_101");
        Assert.Equal(1, m.Entered);
    }

    [Fact]
    public void The_managers_dispose_clears_only_its_two_callbacks_and_may_run_twice()
    {
        using var engine = new StoryTestEngine();
        var flowchart = new EngineCore.GameObject("f").AddComponent<Flowchart>();
        var manager = FlowchartManager.Instance;
        manager.LocalizationHandler = k => k;
        manager.GetSoundSwitchHandler = () => true;

        manager.Dispose();
        manager.Dispose();

        Assert.Null(manager.LocalizationHandler);
        Assert.Null(manager.GetSoundSwitchHandler);
        Assert.Contains(flowchart, manager.Flowcharts);
    }
}
