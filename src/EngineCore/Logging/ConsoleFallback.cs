using Microsoft.Extensions.Logging;

namespace EngineCore;

/// <summary>Reports a failure of the log outputs themselves on standard error, whatever the console setting.</summary>
internal static class ConsoleFallback
{
    public static void Write(LogLevel level, string message)
    {
        try
        {
            Console.Error.WriteLine(LogLineFormatter.Format(DateTime.UtcNow, level, "Engine", message, null));
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
        }
    }
}
