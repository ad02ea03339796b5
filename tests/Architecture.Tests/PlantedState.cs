namespace Architecture.Tests;

// Statics planted for the state check: the ones named in ProcessStateTests are state, the rest are not.
#pragma warning disable CS0067, CS0169, CS0649 // planted, never used
internal static class PlantedState
{
    internal const int Limit = 3;
    internal static readonly object Gate = new();
    [ProcessConstant] internal static readonly int[] Table = [1, 2];
    [ProcessConstant] internal static int MarkedProperty { get; set; }
    internal static int Started { get; } = 5;

    internal static int Counter;
    internal static readonly List<int> Seen = [];
    internal static string Name { get; set; } = "";
    internal static event Action? Changed;

    // Read-only fields: the object held decides.
    internal static readonly System.Text.StringBuilder Builder = new();
    internal static readonly Box Boxed = new();
    internal static readonly Sealed Fixed = new(3, "three");
    internal static readonly int[] Empty = [];
    internal static readonly Box? Missing;

    internal sealed class Box
    {
        internal int Value;
    }

    internal sealed class Sealed(int number, string text)
    {
        internal readonly int Number = number;
        internal readonly string Text = text;
    }

    // Makes the compiler add a closure class and a delegate cache, which are not the type's state.
    internal static Func<int> Later(int offset) => () => offset + Started;

    internal static Func<int> Constant() => () => Limit;

    internal static class Inner
    {
        internal static int Nested;
    }
}

internal static class PlantedGeneric<T>
{
    internal static T? Value;
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
internal sealed class ProcessConstantAttribute : Attribute
{
}
#pragma warning restore CS0067, CS0169, CS0649
