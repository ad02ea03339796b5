using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>The story commands' handler hub: one callback per kind of command, assigned by the game's scripts. Each
/// callback receives the calling command first, so the script can continue it later.</summary>
/// <remarks>Main thread only. Every field is empty until a script assigns it; <see cref="Dispose"/> empties them all.</remarks>
public class StoryExtend
{
    /// <summary>Does nothing; the hub is static.</summary>
    public StoryExtend()
    {
    }

    /// <summary>A map item's scene object by uid, or null.</summary>
    public static Func<Command, string, GameObject?>? GetMapItemHandler;

    public static Action<Command, string>? CommandHandler;

    public static Action<Command, string>? MapItemArrowHandler;

    public static Action<Command, string>? SelectMapItemHandler;

    /// <summary>Map id, story to trigger.</summary>
    public static Action<Command, string, string>? SwitchMapHandler;

    /// <summary>On, block summary.</summary>
    public static Action<Command, bool, string>? ControlShadowMaskHandler;

    /// <summary>Skeleton object, alpha, speed.</summary>
    public static Action<Command, GameObject?, float, float>? SkeletonAlphaHandler;

    public static Action<Command, GameObject?, bool>? SkeletonFlipXHandler;

    /// <summary>Uid, flip, face direction.</summary>
    public static Action<Command, string, bool, bool>? MapItemFlipXHandler;

    /// <summary>Uid, alpha, speed.</summary>
    public static Action<Command, string, float, float>? MapItemAlphaToHandler;

    public static Action<Command, string, bool>? MapItemSetActiveHandler;

    public static Action<Command, string>? TriggerTaskHandler;

    /// <summary>UI path, extra data, the command as a <see cref="GuideClick"/> (which the script continues).</summary>
    public static Action<Command, string, string, GuideClick>? GuideClickHandler;

    /// <summary>Button name, button status.</summary>
    public static Action<Command, string, string>? MainBtnOpenHandler;

    public static Action<Command, bool, bool>? ControlMainUiShowHandler;

    public static Action<Command, bool, ControlMapClick>? ControlMapClickHandler;

    /// <summary>UI path, show.</summary>
    public static Action<Command, string, bool>? GuideHintEffectHandler;

    /// <summary>Condition, extra data, the command as a <see cref="SpecialCondition"/> (which the script continues).</summary>
    public static Action<Command, string, string, SpecialCondition>? SpecialConditionHandler;

    public static Action<Command>? CloseWindowHandler;

    /// <summary>Uid, target position, wait until finished, turn at the end, facing.</summary>
    public static Action<Command, string, Vector3, bool, bool, int>? RoleLuaMoveToHandler;

    public static Action<Command, string>? TriggerStoryHandler;

    public static Action<Command, string>? FindGuideHandler;

    /// <summary>Block summary.</summary>
    public static Action<Command, string>? StoryOverSaveHandler;

    /// <summary>Block summary.</summary>
    public static Action<Command, string>? StoryExitHandler;

    /// <summary>Block summary, event name, arguments 1 to 3.</summary>
    public static Action<Command, string, string, string, string, string>? AddEventHandler;

    /// <summary>Uid, effect name, duration in seconds.</summary>
    public static Action<Command, string, string, float>? MapItemShowEffectHandler;

    public static Action<Command, string>? MapItemShowUiHandler;

    /// <summary>Uid, direction.</summary>
    public static Action<Command, string, int>? SokobanDirHandler;

    /// <summary>Zone id, extra data.</summary>
    public static Action<Command, int, string>? SetMapZoneHandler;

    /// <summary>Uid, dialog type, dialog text key.</summary>
    public static Action<Command, string, string, string>? MapItemShowDialogHandler;

    /// <summary>Uid, event type, event parameter.</summary>
    public static Action<Command, string, string, string>? MapItemWorldEventHandler;

    /// <summary>Empties every handler field.</summary>
    public static void Dispose()
    {
        GetMapItemHandler = null;
        CommandHandler = null;
        MapItemArrowHandler = null;
        SelectMapItemHandler = null;
        SwitchMapHandler = null;
        ControlShadowMaskHandler = null;
        SkeletonAlphaHandler = null;
        SkeletonFlipXHandler = null;
        MapItemFlipXHandler = null;
        MapItemAlphaToHandler = null;
        MapItemSetActiveHandler = null;
        TriggerTaskHandler = null;
        GuideClickHandler = null;
        MainBtnOpenHandler = null;
        ControlMainUiShowHandler = null;
        ControlMapClickHandler = null;
        GuideHintEffectHandler = null;
        SpecialConditionHandler = null;
        CloseWindowHandler = null;
        RoleLuaMoveToHandler = null;
        TriggerStoryHandler = null;
        FindGuideHandler = null;
        StoryOverSaveHandler = null;
        StoryExitHandler = null;
        AddEventHandler = null;
        MapItemShowEffectHandler = null;
        MapItemShowUiHandler = null;
        SokobanDirHandler = null;
        SetMapZoneHandler = null;
        MapItemShowDialogHandler = null;
        MapItemWorldEventHandler = null;
    }
}
