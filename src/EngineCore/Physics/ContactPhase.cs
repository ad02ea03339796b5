namespace EngineCore;

/// <summary>Which contact callback a delivery calls.</summary>
internal enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}
