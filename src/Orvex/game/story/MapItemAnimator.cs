using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>The step the three map item animator commands share.</summary>
internal static class MapItemAnimator
{
    /// <summary>The child of a map item's object that carries its animator.</summary>
    public const string DisplayObjectName = "DisplayObject";

    /// <summary>Finds the map item's "DisplayObject" animator into the holder and runs the command's set-up again.</summary>
    public static void Take(Command command, string uid, AnimatorData holder)
    {
        if (StoryExtend.GetMapItemHandler is not { } handler) return;
        var found = handler(command, uid);
        if (!EngineCore.Object.IsAlive(found)) return;
        if (found!.Transform.Find(DisplayObjectName) is { } display)
            holder.Value = display.GameObject.GetComponent<Animator>();
        command.OnEnable();
    }

    public static string Summary(string uid, string parameterName) =>
        StoryCommands.IsEmpty(uid) ? StoryCommands.UidError : uid + " (" + parameterName + ")";
}
