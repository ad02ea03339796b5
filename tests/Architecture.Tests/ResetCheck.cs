using System.Collections;
using System.Reflection;

namespace Architecture.Tests;

/// <summary>Finds the static fields of a registered owner that its reset forgets: every mutable static of the owner
/// and its nested types gets a planted value (<see cref="FieldPlant"/>), the reset runs, and each field still holding
/// its plant is named.</summary>
/// <remarks>Fields are chosen as the registration check chooses them (<see cref="StaticStateCheck"/>), without those
/// marked [ProcessConstant]. An open generic type's statics live per closed type, each of which registers its own
/// reset when first used, so they are not planted here. What a field held before is put back afterwards where the
/// reset left the plant.</remarks>
internal static class ResetCheck
{
    private const BindingFlags DeclaredStatics =
        BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Every owner of the framework's list with its full reset; an owner with several entries runs them all,
    /// in list order.</summary>
    public static IReadOnlyList<(Type Owner, Action Reset)> RegisteredResets(Assembly framework)
    {
        var list = framework.GetType("Orvex.Framework.ProcessStateList", throwOnError: true)!;
        var holders = ((IEnumerable)list.GetField("Holders", DeclaredStatics)!.GetValue(null)!).Cast<object>()
            .Select(h => (Owner: StaticStateCheck.Definition((Type)Property(h, "Owner")), Reset: (Action)Property(h, "Reset")));
        return holders.GroupBy(h => h.Owner)
            .Select(g => (g.Key, (Action)(() => { foreach (var (_, reset) in g) reset(); })))
            .ToList();
    }

    /// <summary>Plants every field of <paramref name="owner"/> (and of its nested types) that can be planted, runs
    /// <paramref name="reset"/>, and names, as "Type.Field", each field it left as planted and each field nothing
    /// could be planted in.</summary>
    public static Outcome Run(Type owner, Action reset)
    {
        var fields = FieldsOf(owner).ToList();
        var plants = new List<FieldPlant>();
        var skipped = new List<string>();
        foreach (var field in fields)
        {
            if (FieldPlant.Plant(field) is { } plant) plants.Add(plant);
            else skipped.Add(NameOf(field));
        }
        string? failure = null;
        try
        {
            reset();
        }
        catch (Exception e)
        {
            failure = $"{StaticStateCheck.Name(owner)}: its reset threw {e.GetType().Name} on planted values: {e.Message}";
        }
        var forgotten = plants.Where(p => p.StillPlanted()).Select(p => NameOf(p.Field)).ToList();
        foreach (var plant in plants) plant.Undo();
        forgotten.Sort(StringComparer.Ordinal);
        skipped.Sort(StringComparer.Ordinal);
        return new Outcome(forgotten, skipped, failure);
    }

    /// <summary>The failure message: each forgotten field with its hint, and each reset that threw.</summary>
    public static string Report(IEnumerable<Outcome> outcomes) =>
        string.Join("\n", outcomes.SelectMany(o => o.Forgotten
            .Select(f => $"{f}: left as planted by its owner's reset in ProcessStateList.Holders; forget it there or mark it [ProcessConstant].")
            .Concat(o.ResetFailure is null ? [] : [o.ResetFailure])));

    private static IEnumerable<FieldInfo> FieldsOf(Type owner) =>
        owner.Assembly.GetTypes()
            .Where(t => StaticStateCheck.OwnerOf(t) == owner && !t.ContainsGenericParameters && !StaticStateCheck.IsCompilerGenerated(t))
            .SelectMany(t => t.GetFields(DeclaredStatics))
            .Where(f => StaticStateCheck.HoldsState(f) && !StaticStateCheck.IsMarkedConstant(f));

    private static string NameOf(FieldInfo field) =>
        $"{StaticStateCheck.Name(field.DeclaringType!)}.{StaticStateCheck.MemberName(field)}";

    private static object Property(object holder, string name) => holder.GetType().GetProperty(name)!.GetValue(holder)!;

    /// <summary>What one reset left: the fields still holding their plant, those nothing was planted in, and what the
    /// reset threw, if it did.</summary>
    public sealed record Outcome(IReadOnlyList<string> Forgotten, IReadOnlyList<string> Skipped, string? ResetFailure)
    {
        public bool Clean => Forgotten.Count == 0 && ResetFailure is null;
    }
}
