using EngineCore;
using LuaKit;
using Orvex.Framework.Services;
using Orvex.Framework.LuaBridge;

namespace Orvex.Framework;

// The engine's frame, fixed-step, pause and focus events forwarded to the seven global Lua functions, and sprite-atlas
// requests forwarded to the scripts' callback.
public partial class FrameworkEnvironment
{
    /// <summary>Called each frame with the frame time and the unscaled frame time; bound by <see cref="Init"/>.</summary>
    public LuaFunction? LuaUpdateEvent { get; private set; }

    /// <summary>Called each frame after every component's per-frame step; bound by <see cref="Init"/>.</summary>
    public LuaFunction? LuaLateUpdateEvent { get; private set; }

    /// <summary>Called each fixed physics step with the step length; bound by <see cref="Init"/>.</summary>
    public LuaFunction? LuaFixedUpdateEvent { get; private set; }

    /// <summary>Called when the application stops being paused, after the local notifications were withdrawn.</summary>
    public LuaFunction? LuaOnResumeEvent { get; private set; }

    /// <summary>Called when the application is paused (goes to the background).</summary>
    public LuaFunction? LuaOnPauseEvent { get; private set; }

    /// <summary>Called when the application loses the input focus.</summary>
    public LuaFunction? LuaOnLoseFocusEvent { get; private set; }

    /// <summary>Called when the application gains the input focus.</summary>
    public LuaFunction? LuaOnGainFocusEvent { get; private set; }

    /// <summary>The scripts' answer to the engine's sprite-atlas requests: atlas name and the callback that takes the atlas.</summary>
    public Action<string, Action<SpriteAtlas>>? OnAtlasRequested;

    /// <summary>Binds the seven global Lua functions as they are defined now; an undefined one is not called.</summary>
    /// <remarks>Each call replaces all seven; the scripts call it after defining them.</remarks>
    public void Init()
    {
        var global = LuaEnvironment.LuaEnv.Global;
        LuaUpdateEvent = global.Get("LuaUpdateEvent") as LuaFunction;
        LuaLateUpdateEvent = global.Get("LuaLateUpdateEvent") as LuaFunction;
        LuaFixedUpdateEvent = global.Get("LuaFixedUpdateEvent") as LuaFunction;
        LuaOnResumeEvent = global.Get("LuaOnResumeEvent") as LuaFunction;
        LuaOnPauseEvent = global.Get("LuaOnPauseEvent") as LuaFunction;
        LuaOnLoseFocusEvent = global.Get("LuaOnLoseFocusEvent") as LuaFunction;
        LuaOnGainFocusEvent = global.Get("LuaOnGainFocusEvent") as LuaFunction;
        logger.DebugFormat("FrameworkEnvironment Init: LuaUpdateEvent={0}, LuaLateUpdateEvent={1}, LuaFixedUpdateEvent={2}",
            TextOf(LuaUpdateEvent), TextOf(LuaLateUpdateEvent), TextOf(LuaFixedUpdateEvent));
    }

    /// <summary>Hands an engine sprite-atlas request to <see cref="OnAtlasRequested"/>; unanswered when it is unset.</summary>
    public void onAtlasRequested(string atlasname, Action<SpriteAtlas> callback)
    {
        logger.DebugFormat("onAtlasRequested: {0}", atlasname);
        OnAtlasRequested?.Invoke(atlasname, callback);
    }

    /// <summary>Hooks the atlas requests once, however often the component starts.</summary>
    public override void Start()
    {
        SpriteAtlasManager.AtlasRequested -= onAtlasRequested;
        SpriteAtlasManager.AtlasRequested += onAtlasRequested;
    }

    /// <summary>Forwards the frame to Lua.</summary>
    public override void Update()
    {
        if (IsCallable(LuaUpdateEvent)) LuaUpdateEvent!.Invoke(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    /// <summary>Forwards the late frame to Lua.</summary>
    public override void LateUpdate()
    {
        if (IsCallable(LuaLateUpdateEvent)) LuaLateUpdateEvent!.Invoke();
    }

    /// <summary>Forwards the fixed step to Lua.</summary>
    public override void FixedUpdate()
    {
        if (IsCallable(LuaFixedUpdateEvent)) LuaFixedUpdateEvent!.Invoke(Time.FixedDeltaTime);
    }

    /// <summary>Forwards pause to Lua; on resume first withdraws every local notification, bound or not.</summary>
    public override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (IsCallable(LuaOnPauseEvent)) LuaOnPauseEvent!.Invoke();
            return;
        }
        LocalNotificationService.Instance.CancelAllNotifications();
        if (IsCallable(LuaOnResumeEvent)) LuaOnResumeEvent!.Invoke();
    }

    /// <summary>Forwards focus gained or lost to Lua.</summary>
    public override void OnApplicationFocus(bool hasFocus)
    {
        var function = hasFocus ? LuaOnGainFocusEvent : LuaOnLoseFocusEvent;
        if (IsCallable(function)) function!.Invoke();
    }

    /// <summary>Lets go of the frame functions and the manifests, and of the atlas hook, so a destroyed component is never called.</summary>
    public override void OnDestroy()
    {
        SpriteAtlasManager.AtlasRequested -= onAtlasRequested;
        LuaUpdateEvent = null;
        LuaLateUpdateEvent = null;
        LuaFixedUpdateEvent = null;
        ClearManifests();
    }

    // A function of a Lua environment that was disposed (the restart disposes it before this component goes) is skipped.
    private static bool IsCallable(LuaFunction? function) => function is { IsDisposed: false };

    private static string TextOf(LuaFunction? function) => function?.ToString() ?? "null";
}
