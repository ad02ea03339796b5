using System.Collections;
using EngineCore;

namespace EngineCore.Tests.Support;

/// <summary>A component that writes every callback it gets into a shared log, as "name:Callback".</summary>
public class Recorder : ScriptComponent
{
    public static readonly List<string> Log = [];

    public string Tag = "r";

    public override void Awake() => Log.Add($"{Tag}:Awake");
    public override void OnEnable() => Log.Add($"{Tag}:OnEnable");
    public override void OnDisable() => Log.Add($"{Tag}:OnDisable");
    public override void Start() => Log.Add($"{Tag}:Start");
    public override void Update() => Log.Add($"{Tag}:Update");
    public override void LateUpdate() => Log.Add($"{Tag}:LateUpdate");
    public override void FixedUpdate() => Log.Add($"{Tag}:FixedUpdate");
    public override void OnApplicationPause(bool paused) => Log.Add($"{Tag}:Pause({paused})");
    public override void OnApplicationFocus(bool hasFocus) => Log.Add($"{Tag}:Focus({hasFocus})");
    public override void OnDestroy() => Log.Add($"{Tag}:OnDestroy");

    public IEnumerator Steps(object? label)
    {
        Log.Add($"{Tag}:routine-{label}-1");
        yield return null;
        Log.Add($"{Tag}:routine-{label}-2");
    }
}
