using EngineCore.Backends.Raylib;

namespace Orvex.Testing;

/// <summary>Opens the raylib window a window test's engine draws into.</summary>
public static class TestWindow
{
    /// <summary>A raylib backend with the window given; the window stays open for the next engine of the process.</summary>
    public static RaylibBackend Open(RaylibWindowOptions options)
    {
        // One raylib window serves every test of the process: raylib cannot always open a second one.
        RaylibBackend.KeepWindowBetweenEngines = true;
        return new RaylibBackend(options);
    }
}
