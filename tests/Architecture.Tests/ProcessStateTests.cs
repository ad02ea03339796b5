using Orvex.Framework;

namespace Architecture.Tests;

/// <summary>Every static that holds state in the framework has an owner in its teardown list, so the restart and the
/// tests' reset cannot forget one.</summary>
public sealed class ProcessStateTests
{
    [Fact]
    public void Every_mutable_static_of_the_framework_has_an_owner_in_the_list()
    {
        var framework = typeof(FrameworkEnvironment).Assembly;
        var unregistered = StaticStateCheck.Unregistered(framework.GetTypes(), StaticStateCheck.RegisteredOwners(framework));
        Assert.True(unregistered.Count == 0, "\n" + StaticStateCheck.Report(unregistered));
    }

    [Fact]
    public void The_check_reports_each_planted_static_that_holds_state_and_nothing_else()
    {
        Assert.Equal(
        [
            "Architecture.Tests.PlantedGeneric`1.Value",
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
        Assert.Empty(StaticStateCheck.Unregistered(PlantedTypes(), [typeof(PlantedState), typeof(PlantedGeneric<int>)]));
    }

    // The planted types with their nested and compiler-made ones.
    private static IEnumerable<Type> PlantedTypes() =>
        typeof(PlantedState).Assembly.GetTypes().Where(t =>
        {
            var outer = t;
            while (outer.DeclaringType is not null) outer = outer.DeclaringType;
            return outer == typeof(PlantedState) || outer == typeof(PlantedGeneric<>);
        });
}
