using EngineCore;

namespace BundleKit;

/// <summary>A scene load's result; the facade drives its states.</summary>
internal sealed class SceneLoadingResult : ProgressResult<float, Scene>, ISceneLoadingResult
{
    private Action<SceneLoadingState>? _stateChanged;
    private bool _allow = true;

    /// <summary>Runs when activation becomes allowed while the load waits for it.</summary>
    public Action? Activate { get; set; }

    public SceneLoadingState State { get; private set; }

    public bool AllowSceneActivation
    {
        get => _allow;
        set
        {
            _allow = value;
            if (value && State == SceneLoadingState.WaitingForActivation && Activate is { } activate)
            {
                Activate = null;
                activate();
            }
        }
    }

    public void OnStateChangedCallback(Action<SceneLoadingState> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _stateChanged += callback;
    }

    public void ChangeState(SceneLoadingState state)
    {
        if (State == state) return;
        State = state;
        _stateChanged?.Invoke(state);
    }

    protected override void OnEnding(Exception? exception) =>
        ChangeState(exception is null ? SceneLoadingState.Completed : SceneLoadingState.Failed);
}
