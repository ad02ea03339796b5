using EngineCore;

namespace BundleKit;

/// <summary>A scene load from a bundle: a progress result whose scene activates only while activation is allowed.</summary>
public interface ISceneLoadingResult : IProgressResult<float, Scene>
{
    /// <summary>Whether the scene may activate once it is ready (default true); while false the load waits in <see cref="SceneLoadingState.WaitingForActivation"/>.</summary>
    bool AllowSceneActivation { get; set; }

    /// <summary>Where the load stands.</summary>
    SceneLoadingState State { get; }

    /// <summary>Calls <paramref name="callback"/> on each change of <see cref="State"/>.</summary>
    void OnStateChangedCallback(Action<SceneLoadingState> callback);
}
