/*
 * Guards the framework's teardown list from two sides, with the checks themselves tested on
 * planted types. The first side reflects over each source assembly and fails on a mutable static
 * whose outermost type is not registered; the second plants values in the registered owners'
 * statics, runs their resets and fails on a plant that survives. The assembly names are written
 * out by hand, so one test compares them with the project files on disk. The remaining tests run
 * both checks on types with known gaps, because a check that found nothing would otherwise pass
 * unnoticed.
 */
using System.Reflection;
using Xunit.Abstractions;
using Orvex.Framework;

namespace Architecture.Tests;

/// <summary>Every static that holds state in the framework has an owner in its teardown list, and that owner's reset
/// forgets each such field, so the restart and the tests' reset cannot forget one.</summary>
public sealed class ProcessStateTests(ITestOutputHelper output)
{
    private readonly ITestOutputHelper _output = output;

    [Theory]
    [MemberData(nameof(SourceAssemblies))]
    public void Every_mutable_static_of_an_assembly_has_an_owner_in_the_list(string name)
    {
        // Owners come from the framework's own list whichever assembly is being examined, so a
        // type in another project must be registered there too.
        var owners = StaticStateCheck.RegisteredOwners(typeof(FrameworkEnvironment).Assembly);
        // Loading by simple name works only if the test process can resolve the assembly, so a
        // newly listed project must also reach the test output.
        var unregistered = StaticStateCheck.Unregistered(Assembly.Load(name).GetTypes(), owners);
        Assert.True(unregistered.Count == 0, "\n" + StaticStateCheck.Report(unregistered));
    }

    [Fact]
    public void The_check_covers_every_project_under_src()
    {
        var projects = Directory.GetFiles(Path.Combine(Repository.Root, "src"), "*.csproj", SearchOption.AllDirectories)
            .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        // The comparison is by position and the disk side is sorted ordinally, so a new name must
        // go into the array at its ordinal place: "LuaKit" before "LuaKit.Cli", and that before
        // "LuaKit.Modules".
        Assert.Equal(projects.Where(p => p != CompilerPlugIn), s_sourceAssemblies);
    }

    /// <summary>Every project under src/ but the binding generator, which runs inside the compiler, not the game.</summary>
    public static TheoryData<string> SourceAssemblies() => new(s_sourceAssemblies);

    private static readonly string[] s_sourceAssemblies =
    [
        "AppKit", "BundleKit", "EngineCore", "HttpKit", "LuaKit", "LuaKit.Cli", "LuaKit.Modules", "Orvex", "Orvex.BundleTool",
        "Orvex.Desktop", "Orvex.DevServer", "PathKit", "Sdks", "SkeletonKit", "StoryKit", "TweenKit", "UiKit",
    ];

    private const string CompilerPlugIn = "LuaKit.Generator";

    [Fact]
    public void Every_registered_reset_forgets_each_mutable_static_of_its_owner()
    {
        // The list is built at once because running a check plants values and calls the real
        // reset; a lazy query would repeat that for each of the enumerations below.
        var outcomes = ResetCheck.RegisteredResets(typeof(FrameworkEnvironment).Assembly)
            .Select(r => ResetCheck.Run(r.Owner, r.Reset)).ToList();
        // Skipped fields do not make an outcome unclean, so they are written out to keep the gap
        // in coverage visible.
        foreach (var skipped in outcomes.SelectMany(o => o.Skipped)) _output.WriteLine($"not planted: {skipped}");
        Assert.True(outcomes.All(o => o.Clean), "\n" + ResetCheck.Report(outcomes));
    }

    [Fact]
    public void The_reset_check_names_each_field_a_registered_reset_forgets_and_puts_back_what_it_held()
    {
        // Known contents set beforehand, so the assertions at the end can tell a restored field
        // from one that still holds its plant.
        PlantedHolder.Name = "before";
        PlantedHolder.Cache["kept"] = 1;

        // Registered, the holder passes the per-type check whatever its reset forgets.
        Assert.Empty(StaticStateCheck.Unregistered([typeof(PlantedHolder)], [typeof(PlantedHolder)]));

        var outcome = ResetCheck.Run(typeof(PlantedHolder), PlantedHolder.Reset);

        Assert.Equal(
        [
            "Architecture.Tests.PlantedHolder.Builder",
            "Architecture.Tests.PlantedHolder.Cache",
            "Architecture.Tests.PlantedHolder.Current",
            "Architecture.Tests.PlantedHolder.ForgottenHandler",
            "Architecture.Tests.PlantedHolder.Inner.Flag",
            "Architecture.Tests.PlantedHolder.Name",
            "Architecture.Tests.PlantedHolder.Table",
        ], outcome.Forgotten);
        // A field for which no value could be made lands here and not among the forgotten ones,
        // since nothing was tested on it.
        Assert.Equal(["Architecture.Tests.PlantedHolder.Worker"], outcome.Skipped);
        Assert.Null(outcome.ResetFailure);
        Assert.Equal("before", PlantedHolder.Name);
        Assert.Equal(new Dictionary<string, int> { ["kept"] = 1 }, PlantedHolder.Cache);
        Assert.Equal([1, 2], PlantedHolder.Table);
        Assert.Null(PlantedHolder.Builder);
    }

    [Fact]
    public void A_reset_that_throws_on_planted_values_fails_the_check()
    {
        // Run catches the exception and turns it into ResetFailure, then still undoes the plants,
        // so the holder is left as it was for other tests.
        var outcome = ResetCheck.Run(typeof(PlantedHolder), () => throw new InvalidOperationException("no such state"));

        Assert.False(outcome.Clean);
        Assert.Equal("Architecture.Tests.PlantedHolder: its reset threw InvalidOperationException on planted values: no such state",
            outcome.ResetFailure);
    }

    [Fact]
    public void The_check_reports_each_planted_static_that_holds_state_and_nothing_else()
    {
        // With no owners given, nothing is excused. Names keep the arity mark of a generic type,
        // show nesting with a dot in place of '+', and come in ordinal order.
        Assert.Equal(
        [
            "Architecture.Tests.PlantedGeneric`1.Value",
            "Architecture.Tests.PlantedState.Boxed",
            "Architecture.Tests.PlantedState.Builder",
            "Architecture.Tests.PlantedState.Changed",
            "Architecture.Tests.PlantedState.Counter",
            "Architecture.Tests.PlantedState.Inner.Nested",
            "Architecture.Tests.PlantedState.Name",
            "Architecture.Tests.PlantedState.Seen",
        ], StaticStateCheck.Unregistered(PlantedTypes(), []));
    }

    [Fact]
    public void A_registered_owner_covers_its_nested_types_and_every_closed_type_of_a_generic()
    {
        // The closed PlantedGeneric<int> is reduced to its generic definition before the lookup,
        // which is why registering one closed type covers them all.
        Assert.Empty(StaticStateCheck.Unregistered(PlantedTypes(), [typeof(PlantedState), typeof(PlantedGeneric<int>)]));
    }

    // The planted types with their nested and compiler-made ones.
    private static IEnumerable<Type> PlantedTypes() =>
        typeof(PlantedState).Assembly.GetTypes().Where(t =>
        {
            // Climbs to the outermost type, the same way the check finds an owner; a type nested
            // in a generic one ends at the open definition, hence the comparison with
            // PlantedGeneric<>.
            var outer = t;
            while (outer.DeclaringType is not null) outer = outer.DeclaringType;
            return outer == typeof(PlantedState) || outer == typeof(PlantedGeneric<>);
        });
}
