using EngineCore;
using LuaKit;
using Orvex.Framework.LuaBridge;
using Orvex.Framework.Services;

namespace Orvex.Framework;

/// <summary>One environment component's seven global Lua functions, bound by the scripts' <c>Init</c>, and the
/// engine's frame, fixed-step, pause and focus events forwarded to them; also the component's sprite-atlas hook.</summary>
/// <remarks>Main thread, in the engine's event order. A function of a Lua environment that was disposed is skipped.</remarks>
internal sealed class LuaFrameEvents(FrameworkEnvironment owner)
{
    internal LuaFunction? LuaUpdateEvent { get; private set; }

    internal LuaFunction? LuaLateUpdateEvent { get; private set; }

    internal LuaFunction? LuaFixedUpdateEvent { get; private set; }

    internal LuaFunction? LuaOnResumeEvent { get; private set; }

    internal LuaFunction? LuaOnPauseEvent { get; private set; }

    internal LuaFunction? LuaOnLoseFocusEvent { get; private set; }

    internal LuaFunction? LuaOnGainFocusEvent { get; private set; }

    /// <summary>Binds all seven as the Lua globals define them now.</summary>
    internal void Bind()
    {
        var global = LuaEnvironment.LuaEnv.Global;
        LuaUpdateEvent = global.Get("LuaUpdateEvent") as LuaFunction;
        LuaLateUpdateEvent = global.Get("LuaLateUpdateEvent") as LuaFunction;
        LuaFixedUpdateEvent = global.Get("LuaFixedUpdateEvent") as LuaFunction;
        LuaOnResumeEvent = global.Get("LuaOnResumeEvent") as LuaFunction;
        LuaOnPauseEvent = global.Get("LuaOnPauseEvent") as LuaFunction;
        LuaOnLoseFocusEvent = global.Get("LuaOnLoseFocusEvent") as LuaFunction;
        LuaOnGainFocusEvent = global.Get("LuaOnGainFocusEvent") as LuaFunction;
        FrameworkEnvironment.logger.DebugFormat("FrameworkEnvironment Init: LuaUpdateEvent={0}, LuaLateUpdateEvent={1}, LuaFixedUpdateEvent={2}",
            TextOf(LuaUpdateEvent), TextOf(LuaLateUpdateEvent), TextOf(LuaFixedUpdateEvent));
    }

    /// <summary>Hands an atlas request to the owner's <c>OnAtlasRequested</c>; unanswered when it is unset.</summary>
    internal void AtlasRequested(string atlasname, Action<SpriteAtlas> callback)
    {
        FrameworkEnvironment.logger.DebugFormat("onAtlasRequested: {0}", atlasname);
        owner.OnAtlasRequested?.Invoke(atlasname, callback);
    }

    /// <summary>Hooks the owner's atlas handler once, however often the component starts.</summary>
    internal void HookAtlasRequests()
    {
        SpriteAtlasManager.AtlasRequested -= owner.onAtlasRequested;
        SpriteAtlasManager.AtlasRequested += owner.onAtlasRequested;
    }

    /// <summary>Unhooks the owner's atlas handler, so a destroyed component is never called.</summary>
    internal void UnhookAtlasRequests() => SpriteAtlasManager.AtlasRequested -= owner.onAtlasRequested;

    internal void Update()
    {
        try
        {
            if (IsCallable(LuaUpdateEvent)) LuaUpdateEvent!.Invoke(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        catch (LuaException ex) when (TakenByRun(ex, nameof(LuaUpdateEvent)))
        {
        }
    }

    internal void LateUpdate()
    {
        try
        {
            if (IsCallable(LuaLateUpdateEvent)) LuaLateUpdateEvent!.Invoke();
        }
        catch (LuaException ex) when (TakenByRun(ex, nameof(LuaLateUpdateEvent)))
        {
        }
    }

    internal void FixedUpdate()
    {
        try
        {
            if (IsCallable(LuaFixedUpdateEvent)) LuaFixedUpdateEvent!.Invoke(Time.FixedDeltaTime);
        }
        catch (LuaException ex) when (TakenByRun(ex, nameof(LuaFixedUpdateEvent)))
        {
        }
    }

    /// <summary>Pause to Lua; a resume first withdraws every local notification, bound or not.</summary>
    internal void ApplicationPause(bool paused)
    {
        if (paused)
        {
            if (IsCallable(LuaOnPauseEvent)) LuaOnPauseEvent!.Invoke();
            return;
        }
        LocalNotificationService.Instance.CancelAllNotifications();
        if (IsCallable(LuaOnResumeEvent)) LuaOnResumeEvent!.Invoke();
    }

    internal void ApplicationFocus(bool hasFocus)
    {
        var function = hasFocus ? LuaOnGainFocusEvent : LuaOnLoseFocusEvent;
        if (IsCallable(function)) function!.Invoke();
    }

    // A run that counts Lua errors as its own (the desktop's --lua) ends on a frame function's first error; without
    // one the engine logs it.
    private static bool TakenByRun(LuaException error, string function) =>
        LuaEnvironment.TakenByRun(error, $"the frame function \"{function}\"");

    /// <summary>Lets go of the three frame functions; pause, resume and focus stay bound.</summary>
    internal void ClearFrameFunctions()
    {
        LuaUpdateEvent = null;
        LuaLateUpdateEvent = null;
        LuaFixedUpdateEvent = null;
    }

    /// <summary>Lets go of the pause, resume and focus functions.</summary>
    internal void ClearPauseAndFocus()
    {
        LuaOnResumeEvent = null;
        LuaOnPauseEvent = null;
        LuaOnLoseFocusEvent = null;
        LuaOnGainFocusEvent = null;
    }

    // A function of a Lua environment that was disposed (the restart disposes it before the component goes) is skipped.
    private static bool IsCallable(LuaFunction? function) => function is { IsDisposed: false };

    private static string TextOf(LuaFunction? function) => function?.ToString() ?? "null";
}
