using EngineCore;

/// <summary>Developer test component that logs its identity when it starts.</summary>
public class EditorTest : ScriptComponent
{
    /// <summary>Logs the engine instance id and the hash code.</summary>
    public override void Start() =>
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "InstanceID:{0}, HashCode: {1}", InstanceId, GetHashCode()));
}
