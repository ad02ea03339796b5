namespace EngineCore;

/// <summary>Raised inside the store when its file is not what this engine wrote; the store is then moved aside.</summary>
internal sealed class DamagedStoreException(string reason, Exception? inner = null) : Exception(reason, inner);
