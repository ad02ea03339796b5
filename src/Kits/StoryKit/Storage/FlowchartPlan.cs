using System.Reflection;

namespace StoryKit;

/// <summary>A flowchart file after every check: the variables made, the blocks with their triggers, and for each
/// command its type and the values of its fields.</summary>
internal sealed record FlowchartPlan(string Name, string SourceName, IReadOnlyList<Variable> Variables, IReadOnlyList<BlockPlan> Blocks);

internal sealed record BlockPlan(string Name, EventHandler? Trigger, IReadOnlyList<CommandPlan> Commands);

/// <summary>One command: its type and, per stored field, a maker of the field's value (each command gets holders of its own).</summary>
internal sealed record CommandPlan(Type Type, IReadOnlyList<(FieldInfo Field, Func<object?> Value)> Fields)
{
    public void Apply(Command command)
    {
        foreach (var (field, value) in Fields) field.SetValue(command, value());
    }
}
