using System.Collections;
using EngineCore;

namespace EngineCore.Tests.Support;

/// <summary>A component that writes every callback it gets into a shared log, as "name:Callback".</summary>
public class Recorder : ScriptComponent
{
    public static readonly List<string> Log = [];

    public string Tag = "r";

    protected internal override void Awake() => Log.Add($"{Tag}:Awake");
    protected internal override void OnEnable() => Log.Add($"{Tag}:OnEnable");
    protected internal override void OnDisable() => Log.Add($"{Tag}:OnDisable");
    protected internal override void Start() => Log.Add($"{Tag}:Start");
    protected internal override void Update() => Log.Add($"{Tag}:Update");
    protected internal override void LateUpdate() => Log.Add($"{Tag}:LateUpdate");
    protected internal override void FixedUpdate() => Log.Add($"{Tag}:FixedUpdate");
    protected internal override void OnApplicationPause(bool paused) => Log.Add($"{Tag}:Pause({paused})");
    protected internal override void OnApplicationFocus(bool hasFocus) => Log.Add($"{Tag}:Focus({hasFocus})");
    protected internal override void OnDestroy() => Log.Add($"{Tag}:OnDestroy");

    public IEnumerator Steps(object? label)
    {
        Log.Add($"{Tag}:routine-{label}-1");
        yield return null;
        Log.Add($"{Tag}:routine-{label}-2");
    }
}
