using EngineCore;
using AppKit;
using Orvex.Framework;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>What the story commands share: the uid test, the error texts and colour, direction names, the block summary.</summary>
internal static class StoryCommands
{
    public const string UidError = "Error: 必须配置物体对象UID";

    public const string SkeletonError = "必须配置骨骼对象";

    public static readonly Color ErrorColor = new Color32(255, 0, 0, 255);

    [ProcessConstant("a fixed table of direction names")]
    private static readonly string[] s_directions = ["左上", "右上", "左下", "右下"];

    private static readonly ILog s_log = LogManager.GetLogger("StoryExtend");

    /// <summary>Only the empty text is empty: a uid of spaces is a uid.</summary>
    public static bool IsEmpty(string? uid) => string.IsNullOrEmpty(uid);

    public static string DirectionName(int direction, string fallback) =>
        direction is >= 0 and < 4 ? s_directions[direction] : fallback;

    /// <summary>The summary of the trigger of the command's block, or the empty text.</summary>
    public static string BlockSummary(Command command) => command.ParentBlock?.GetSummary() ?? string.Empty;

    /// <summary>A command that waits for its handler has none: say so, or the story hangs without a word.</summary>
    public static void WarnWaiting(Command command, string handler) =>
        s_log.Warn($"Flowchart \"{command.GetFlowchart()?.Name}\": block \"{command.ParentBlock?.BlockName}\": command {command.CommandIndex} ({command.GetType().Name}) waits to be continued, but StoryExtend.{handler} is not set.");
}
