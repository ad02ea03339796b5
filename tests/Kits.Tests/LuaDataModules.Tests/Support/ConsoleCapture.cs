namespace LuaDataModules.Tests.Support;

/// <summary>Captures what the code under test writes to standard output (the modules' dump functions).</summary>
internal static class ConsoleCapture
{
    private static readonly object s_lock = new();

    public static string Run(Action action)
    {
        lock (s_lock)
        {
            var previous = Console.Out;
            var writer = new StringWriter { NewLine = "\n" };
            Console.SetOut(writer);
            try { action(); }
            finally { Console.SetOut(previous); }
            return writer.ToString();
        }
    }
}
