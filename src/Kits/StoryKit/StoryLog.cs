using EngineCore;
using Microsoft.Extensions.Logging;

namespace StoryKit;

/// <summary>The kit's logger, "StoryKit" on the engine log.</summary>
internal static class StoryLog
{
    public static ILogger Logger { get; } = EngineLog.Factory.CreateLogger("StoryKit");
}
