namespace EngineCore.AndroidBridge;

/// <summary>This machine's memory in bytes: what is available to start new work, and the total.</summary>
internal readonly record struct MemoryFacts(long AvailableBytes, long TotalBytes);
