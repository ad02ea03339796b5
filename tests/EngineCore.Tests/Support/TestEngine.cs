namespace EngineCore.Tests.Support;

/// <summary>The shared headless test engine, at 0.1 s a frame unless a test says otherwise.</summary>
public sealed class TestEngine(double frameSeconds = 0.1, string? dataDir = null, string? contentDir = null, IReadOnlyList<string>? buildScenes = null)
    : Orvex.Testing.TestEngine(frameSeconds, dataDir, contentDir, buildScenes);
