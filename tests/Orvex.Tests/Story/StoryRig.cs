using System.Linq.Expressions;
using System.Reflection;
using EngineCore;
using Quz305.StoryExtend;
using StoryKit;

namespace Orvex.Tests.Story;

/// <summary>A flowchart with one block for story command tests, and handlers that record their calls.</summary>
internal sealed class StoryRig
{
    public StoryRig(string blockMessage = "story_7")
    {
        Flowchart = new GameObject("story_rig").AddComponent<Flowchart>();
        Block = Flowchart.AddBlock("Start", new MessageReceived { message = blockMessage });
    }

    public Flowchart Flowchart { get; }

    public Block Block { get; }

    /// <summary>The calls the recording handlers saw: the field's name and the arguments after the command.</summary>
    public List<(string Handler, Command Command, object?[] Args)> Calls { get; } = [];

    /// <summary>The 31 handler fields of the hub in declared order.</summary>
    public static FieldInfo[] HandlerFields() =>
        [.. typeof(StoryExtend).GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.MetadataToken)];

    /// <summary>Sets every handler of the hub to one that records its call (GetMapItemHandler answers <paramref name="mapItem"/>).</summary>
    public void RecordAllHandlers(GameObject? mapItem = null)
    {
        foreach (var field in HandlerFields())
        {
            var invoke = field.FieldType.GetMethod("Invoke")!;
            var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            var args = Expression.NewArrayInit(typeof(object), ps.Skip(1).Select(p => Expression.Convert(p, typeof(object))));
            Expression body = Expression.Call(Expression.Constant(this), typeof(StoryRig).GetMethod(nameof(Record), BindingFlags.NonPublic | BindingFlags.Instance)!,
                Expression.Constant(field.Name), ps[0], args);
            if (invoke.ReturnType != typeof(void)) body = Expression.Block(body, Expression.Constant(mapItem, invoke.ReturnType));
            field.SetValue(null, Expression.Lambda(field.FieldType, body, ps).Compile());
        }
    }

    public T Add<T>() where T : Command, new() => Flowchart.AddCommand<T>(Block);

    /// <summary>Adds a command and, behind it, one that waits, so the test can tell whether the first continued.</summary>
    public (Command Command, Command After) AddWithSentinel(Type type)
    {
        var command = Flowchart.AddCommand(Block, type);
        return (command, Flowchart.AddCommand<StoryKit.Wait>(Block));
    }

    private void Record(string handler, Command command, object?[] args) => Calls.Add((handler, command, args));
}
