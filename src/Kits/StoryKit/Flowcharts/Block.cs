using Microsoft.Extensions.Logging;

namespace StoryKit;

/// <summary>A named, ordered list of commands, run one after another, with an optional trigger.</summary>
/// <remarks>Main thread only. The runner is a loop, not recursion: a command that continues inside its entry step
/// hands back to the loop, so any number of commands that continue at once run in constant stack depth. A command
/// continues only while it is the active command of the current run (<see cref="ExecutionId"/>), so a late continue
/// from a script after the block was stopped or started again moves nothing.</remarks>
public sealed class Block
{
    private static int s_nextExecutionId;
    private readonly List<Command> _commands = [];
    private int _next;
    private bool _inLoop;
    private bool _continued;
    private Action? _onComplete;

    internal Block(Flowchart flowchart, string name)
    {
        Flowchart = flowchart;
        BlockName = name;
    }

    /// <summary>The flowchart the block belongs to.</summary>
    public Flowchart Flowchart { get; }

    /// <summary>The block's name, unique in its flowchart.</summary>
    public string BlockName { get; }

    /// <summary>The commands in running order.</summary>
    public IReadOnlyList<Command> CommandList => _commands;

    /// <summary>The trigger that starts the block, or null.</summary>
    public EventHandler? Trigger { get; private set; }

    /// <summary>A number story commands set for the game to read (the story's chunk index); the block does not use it.</summary>
    public int Index { get; set; }

    public ExecutionState State { get; private set; }

    public bool IsExecuting => State == ExecutionState.Executing;

    /// <summary>The command waiting to continue, or null.</summary>
    public Command? ActiveCommand { get; private set; }

    /// <summary>The position of the active command (or of the last one run), -1 before any.</summary>
    public int ActiveCommandIndex { get; private set; } = -1;

    /// <summary>A number new to each run of the block.</summary>
    public int ExecutionId { get; private set; }

    /// <summary>The trigger's summary, or the empty text without a trigger.</summary>
    public string GetSummary() => Trigger?.GetSummary() ?? string.Empty;

    /// <summary>Runs the block from a command on; false (with a warning) when it is already running.</summary>
    /// <param name="commandIndex">Where to begin.</param>
    /// <param name="onComplete">Called when the run reaches the end (not when it is stopped).</param>
    public bool Execute(int commandIndex = 0, Action? onComplete = null)
    {
        if (IsExecuting)
        {
            StoryLog.Logger.LogWarning("Flowchart \"{Flowchart}\": block \"{Block}\" is already running; not started again.", Flowchart.Name, BlockName);
            return false;
        }
        State = ExecutionState.Executing;
        ExecutionId = ++s_nextExecutionId;
        _onComplete = onComplete;
        _next = commandIndex;
        RunLoop();
        return true;
    }

    /// <summary>Stops the block: the active command is told (it drops what it waits for) and nothing further runs.</summary>
    public void Stop()
    {
        if (!IsExecuting) return;
        var active = ActiveCommand;
        State = ExecutionState.Idle;
        ActiveCommand = null;
        _onComplete = null;
        if (active is not null && EngineCore.Object.IsAlive(active))
        {
            try { active.OnStopExecuting(); }
            catch (Exception ex) { StoryLog.Logger.LogError(ex, "Flowchart \"{Flowchart}\": block \"{Block}\": stopping command {Index} ({Type}) failed.", Flowchart.Name, BlockName, active.CommandIndex, active.GetType().FullName); }
        }
    }

    internal void Add(Command command)
    {
        command.ParentBlock = this;
        command.CommandIndex = _commands.Count;
        _commands.Add(command);
    }

    internal void SetTrigger(EventHandler? trigger)
    {
        if (Trigger is not null) Trigger.ParentBlock = null;
        Trigger = trigger;
        if (trigger is not null) trigger.ParentBlock = this;
    }

    internal bool ContinueFrom(Command command, int executionId, int nextIndex)
    {
        if (!IsExecuting || ActiveCommand != command || ExecutionId != executionId) return false;
        ActiveCommand = null;
        _next = nextIndex;
        _continued = true;
        if (!_inLoop) RunLoop();
        return true;
    }

    private void RunLoop()
    {
        _inLoop = true;
        try
        {
            while (IsExecuting)
            {
                if (_next < 0 || _next >= _commands.Count)
                {
                    Finish();
                    return;
                }
                var command = _commands[_next];
                ActiveCommandIndex = _next;
                if (!EngineCore.Object.IsAlive(command))
                {
                    _next++;
                    continue;
                }
                ActiveCommand = command;
                command.BeginRun(ExecutionId);
                _continued = false;
                try
                {
                    command.OnEnter();
                }
                catch (Exception ex)
                {
                    StoryLog.Logger.LogError(ex, "Flowchart \"{Flowchart}\": block \"{Block}\": command {Index} ({Type}) failed and stopped the block: {Message}",
                        Flowchart.Name, BlockName, command.CommandIndex, command.GetType().FullName, ex.Message);
                    Stop();
                    return;
                }
                // The command waits for a later continue, which re-enters this loop.
                if (!_continued) return;
            }
        }
        finally
        {
            _inLoop = false;
        }
    }

    private void Finish()
    {
        State = ExecutionState.Idle;
        ActiveCommand = null;
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }

    /// <summary>Numbers executions from the start again, as a new process would.</summary>
    internal static void ResetExecutionIds() => s_nextExecutionId = 0;
}
