using EngineCore;
using Microsoft.Extensions.Logging;

namespace StoryKit;

/// <summary>A story: blocks of commands and variables by key, on one scene object, loaded from a flowchart file
/// (see the README) or built in code. Blocks start through their triggers, <see cref="ExecuteBlock(string)"/> or
/// <see cref="SendMessage"/>.</summary>
/// <remarks>Main thread only. The commands are components of the flowchart's own object.</remarks>
public sealed class Flowchart : ScriptComponent
{
    private readonly List<Block> _blocks = [];
    private readonly List<Variable> _variables = [];
    private bool _loading;

    /// <summary>A flowchart file under the content's "Resources/" folder, read when the component wakes; empty for none.</summary>
    public string resourcePath = string.Empty;

    /// <summary>The file the flowchart was read from ("" when built in code).</summary>
    public string SourceName { get; private set; } = string.Empty;

    public IReadOnlyList<Block> Blocks => _blocks;

    public IReadOnlyList<Variable> Variables => _variables;

    /// <summary>Makes a scene object named after the file's flowchart with the flowchart read from <paramref name="json"/>.</summary>
    /// <exception cref="FlowchartFileException">The file is not a valid flowchart; nothing is made.</exception>
    public static Flowchart Create(string json, string sourceName)
    {
        var plan = FlowchartReader.Read(json, sourceName);
        var go = new GameObject(plan.Name);
        var flowchart = go.AddComponent<Flowchart>();
        flowchart.Build(plan);
        return flowchart;
    }

    /// <summary>Reads a flowchart file into this (empty) flowchart.</summary>
    /// <exception cref="FlowchartFileException">The file is not a valid flowchart; nothing is made.</exception>
    public void Load(string json, string sourceName)
    {
        if (_blocks.Count > 0 || _variables.Count > 0) throw new InvalidOperationException($"Flowchart \"{Name}\" already holds blocks; load a file into a new one.");
        Build(FlowchartReader.Read(json, sourceName));
    }

    /// <summary>Reads a flowchart file asset (from the resources or a bundle).</summary>
    public void Load(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Load(asset.Text, asset.Name);
    }

    /// <summary>Adds an empty block, optionally with a trigger.</summary>
    public Block AddBlock(string blockName, EventHandler? trigger = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(blockName);
        if (FindBlock(blockName) is not null) throw new ArgumentException($"Flowchart \"{Name}\" already has a block \"{blockName}\".", nameof(blockName));
        var block = new Block(this, blockName);
        block.SetTrigger(trigger);
        _blocks.Add(block);
        return block;
    }

    /// <summary>Adds a command component of the type to the end of the block.</summary>
    public Command AddCommand(Block block, Type commandType)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.Flowchart != this) throw new ArgumentException("The block belongs to another flowchart.", nameof(block));
        if (!typeof(Command).IsAssignableFrom(commandType) || commandType.IsAbstract) throw new ArgumentException($"{commandType.FullName} is not a command type.", nameof(commandType));
        var command = (Command)GameObject.AddComponent(commandType);
        block.Add(command);
        return command;
    }

    /// <summary>Adds a command by its type's full name ("Quz305.StoryExtend.FindGuide"): how scripts make commands.</summary>
    /// <exception cref="ArgumentException">No command type has that name.</exception>
    public Command AddCommand(Block block, string commandTypeName) =>
        AddCommand(block, StoryTypes.Find(commandTypeName, typeof(Command), out var problem) ?? throw new ArgumentException(problem + ".", nameof(commandTypeName)));

    /// <summary>Adds a command of type <typeparamref name="T"/> to the end of the block.</summary>
    public T AddCommand<T>(Block block) where T : Command, new() => (T)AddCommand(block, typeof(T));

    /// <summary>Adds a variable; its key must be new to the flowchart.</summary>
    public void AddVariable(Variable variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        ArgumentException.ThrowIfNullOrEmpty(variable.Key);
        if (GetVariable(variable.Key) is not null) throw new ArgumentException($"Flowchart \"{Name}\" already has a variable \"{variable.Key}\".", nameof(variable));
        _variables.Add(variable);
    }

    /// <summary>The block of that name, or null.</summary>
    public Block? FindBlock(string blockName) => _blocks.Find(b => b.BlockName == blockName);

    /// <summary>Starts the named block; false (with a warning) when there is none or it already runs.</summary>
    public bool ExecuteBlock(string blockName)
    {
        if (FindBlock(blockName) is { } block) return block.Execute();
        StoryLog.Logger.LogWarning("Flowchart \"{Flowchart}\" has no block \"{Block}\".", Name, blockName);
        return false;
    }

    /// <summary>Starts a block of this flowchart at a command, calling <paramref name="onComplete"/> when it ends.</summary>
    public bool ExecuteBlock(Block block, int commandIndex, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(block);
        return block.Execute(commandIndex, onComplete);
    }

    /// <summary>Stops the named block, when it runs.</summary>
    public void StopBlock(string blockName) => FindBlock(blockName)?.Stop();

    /// <summary>Stops every running block.</summary>
    public void StopAllBlocks()
    {
        foreach (var block in _blocks.ToArray()) block.Stop();
    }

    /// <summary>Whether any block runs.</summary>
    public bool HasExecutingBlocks() => _blocks.Exists(b => b.IsExecuting);

    /// <summary>The variable of that key, or null.</summary>
    public Variable? GetVariable(string key) => _variables.Find(v => v.Key == key);

    /// <summary>Sets a variable's value.</summary>
    /// <exception cref="ArgumentException">No variable has the key, or the value is of another type.</exception>
    public void SetVariable(string key, object? value)
    {
        var variable = GetVariable(key) ?? throw new ArgumentException($"Flowchart \"{Name}\" has no variable \"{key}\".", nameof(key));
        // Lua numbers arrive as long or double.
        variable.ObjectValue = value switch
        {
            long l when variable.ValueType == typeof(int) => checked((int)l),
            double d when variable.ValueType == typeof(float) => (float)d,
            long l when variable.ValueType == typeof(float) => (float)l,
            _ => value,
        };
    }

    /// <summary>Starts every block whose trigger waits for this message.</summary>
    public void SendMessage(string message)
    {
        foreach (var block in _blocks.ToArray()) block.Trigger?.OnMessage(message);
    }

    public override void OnEnable()
    {
        FlowchartManager.Instance.Register(this);
        if (!_loading) RaiseEnabled();
    }

    public override void Awake()
    {
        if (resourcePath.Length == 0) return;
        var text = Resources.LoadText(resourcePath);
        if (text is null)
        {
            StoryLog.Logger.LogError("Flowchart \"{Flowchart}\": the flowchart file \"{Path}\" is not among the resources.", Name, resourcePath);
            return;
        }
        Load(text, resourcePath);
    }

    public override void Start()
    {
        foreach (var block in _blocks.ToArray()) block.Trigger?.OnFlowchartStarted();
    }

    public override void OnDisable() => FlowchartManager.Instance.Unregister(this);

    public override void OnDestroy()
    {
        StopAllBlocks();
        FlowchartManager.Instance.Unregister(this);
    }

    private void RaiseEnabled()
    {
        foreach (var block in _blocks.ToArray()) block.Trigger?.OnFlowchartEnabled();
    }

    private void Build(FlowchartPlan plan)
    {
        SourceName = plan.SourceName;
        if (GameObject.Name.Length == 0 || GameObject.Name == "GameObject") GameObject.Name = plan.Name;
        foreach (var v in plan.Variables) AddVariable(v);
        // Commands wake and enable only once their fields are set, as a scene file's components do.
        var wasActive = GameObject.ActiveSelf;
        _loading = true;
        GameObject.SetActive(false);
        try
        {
            foreach (var b in plan.Blocks)
            {
                var block = AddBlock(b.Name, b.Trigger);
                foreach (var c in b.Commands)
                {
                    var command = AddCommand(block, c.Type);
                    c.Apply(command);
                }
            }
        }
        finally
        {
            GameObject.SetActive(wasActive);
            _loading = false;
        }
        if (GameObject.ActiveInHierarchy) RaiseEnabled();
    }
}
