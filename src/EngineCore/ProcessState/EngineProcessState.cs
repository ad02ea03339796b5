using EngineCore.Scripting;

namespace EngineCore;

/// <summary>The engine's holders of process-wide state, in the order an engine's stop forgets them: the sound device,
/// the media layer, the stores and events, the loaded bundles and scenes, the clock, the object ids, the engine
/// itself, and the log last.</summary>
/// <remarks>Main thread. All of it lives as long as an engine (<see cref="StateLifetime.Process"/> to a game
/// restart) but the time scale, which a game restart puts back; <see cref="Engine.Dispose"/> runs
/// <see cref="ResetAll"/>, and the framework's process-state list ends with these holders.</remarks>
[LuaNoBinding]
public static class EngineProcessState
{
    /// <summary>The engine's holders, in the order they are forgotten.</summary>
    [ProcessConstant("the list itself, fixed at build time")]
    public static IReadOnlyList<ProcessStateHolder> Holders { get; } =
    [
        Forgotten(typeof(Audio), Audio.Detach),
        Forgotten(typeof(RenderTexture), RenderTexture.ClearPool),
        Forgotten(typeof(Screen), Screen.Reset),
        Forgotten(typeof(ScreenCapture), ScreenCapture.Reset),
        Forgotten(typeof(Camera), Camera.Reset),
        Forgotten(typeof(RendererRegistry), RendererRegistry.Reset),
        Forgotten(typeof(Drawing), Drawing.Reset),
        Forgotten(typeof(Gui), Gui.Reset),
        Forgotten(typeof(PhysicsWorld), PhysicsWorld.Reset),
        Forgotten(typeof(SpriteAtlasManager), SpriteAtlasManager.Reset),
        Forgotten(typeof(Font), Font.ResetProcessState),
        Forgotten(typeof(Shader), Shader.ResetProcessState),
        Forgotten(typeof(AssetDecoders), AssetDecoders.Reset),
        Forgotten(typeof(Preferences), Preferences.Close),
        Forgotten(typeof(Application), Application.ResetProcessState),
        // A later engine in the same process must be able to load the same bundles again.
        Forgotten(typeof(AssetBundle), static () => AssetBundle.UnloadAllAssetBundles(true)),
        Forgotten(typeof(SceneManager), SceneManager.Reset),
        Forgotten(typeof(Resources), Resources.ResetProcessState),
        Forgotten(typeof(Time), Time.Reset),
        // The one engine value the scripts set that a new game would not have: its restart puts it back.
        ProcessStateHolder.EndsAt(typeof(Time), StateLifetime.HostObject, Time.ResetScale),
        Forgotten(typeof(Object), Object.ResetInstanceIds),
        Forgotten(typeof(Engine), static () => Engine.CurrentOrNull?.Dispose()),
        Forgotten(typeof(EngineLog), EngineLog.ResetProcessState),
    ];

    /// <summary>Forgets every holder's state, in list order, as a new process would start.</summary>
    public static void ResetAll()
    {
        foreach (var holder in Holders) holder.Reset();
    }

    private static ProcessStateHolder Forgotten(Type owner, Action reset) =>
        ProcessStateHolder.Forgotten(owner, StateLifetime.Process, reset);
}
