using System.Text;

namespace Architecture.Tests;

// A holder registered with the reset check by the tests: its reset forgets the fields ProcessStateTests names.
#pragma warning disable CS0169, CS0649 // planted, never used
internal static class PlantedHolder
{
    internal enum Mode { Off, On }

    internal static int Counter;
    internal static string? Name;
    internal static Mode Current;
    internal static DateTime Started;
    internal static Action<string>? Handler;
    internal static Func<int>? ForgottenHandler;
    internal static IDisposable? Pump;
    internal static StringBuilder? Builder;
    internal static readonly List<string> Seen = [];
    internal static readonly Dictionary<string, int> Cache = [];
    internal static readonly int[] Table = [1, 2];

    // Nothing can be planted in a thread made without its start: the check names it as skipped.
    internal static Thread? Worker;

    [ProcessConstant] internal static int Fixed;
    internal static readonly object Gate = new();

    internal static class Inner
    {
        internal static bool Flag;
    }

    internal static void Reset()
    {
        Counter = 0;
        Handler = null;
        Pump = null;
        Started = default;
        Seen.Clear();
    }
}
#pragma warning restore CS0169, CS0649
