using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Orvex.Framework.Platforms;

namespace Orvex.Tests.Telemetry.Support;

/// <summary>A second process that saves the event queue over and over, so a test can kill it in the middle of a save.
/// The test assembly itself is started with <c>dotnet exec</c> and this variable set; the loop runs before the
/// assembly's (empty) entry point and never returns.</summary>
internal static class SaveLoopChild
{
    /// <summary>The data folder of the saving process; unset in every ordinary test run.</summary>
    public const string DataDirVariable = "ORVEX_TELEMETRY_SAVE_LOOP_DATA";

    /// <summary>The file the child writes once its first save has completed.</summary>
    public const string ReadyFile = "save-loop.ready";

    /// <summary>How many events the save of generation <paramref name="generation"/> holds: sizes alternate, so a
    /// cut-off file could not pass for a whole one.</summary>
    public static int EventsOf(int generation) => generation % 2 == 0 ? 40 : 130;

#pragma warning disable CA2255 // The test assembly is the child's program: its loop must run before the empty entry point.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunWhenAsked()
    {
        var dataDir = System.Environment.GetEnvironmentVariable(DataDirVariable);
        if (string.IsNullOrEmpty(dataDir)) return;
        using var game = new TelemetryGame(dataDir: dataDir);
        // Every save would log its whole text at debug level.
        AppKit.LogManager.DefaultLevel = AppKit.LogLevel.Warning;
        for (var generation = 0; ; generation++)
        {
            var queue = new EventPushRequest();
            for (var i = 0; i < EventsOf(generation); i++)
            {
                queue.events.Add(new Event
                {
                    uid = $"{generation}.{i}",
                    name = "generation",
                    args = { ["generation"] = generation.ToString(CultureInfo.InvariantCulture), ["padding"] = new string('x', 64) },
                });
            }
            game.Events.event_cache = queue;
            game.Events.SaveEvents();
            if (generation == 0) File.WriteAllText(Path.Combine(dataDir, ReadyFile), "");
        }
    }

    /// <summary>Starts the saving process on <paramref name="dataDir"/>.</summary>
    public static Process Start(string dataDir)
    {
        var host = System.Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            ArgumentList = { "exec", typeof(SaveLoopChild).Assembly.Location },
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = true,
        };
        start.Environment[DataDirVariable] = dataDir;
        return Process.Start(start) ?? throw new InvalidOperationException("the saving process did not start");
    }
}
