using EngineCore;
using EngineCore.Backends.Headless;
using EngineCore.Backends.Raylib;
using Orvex.Framework;

namespace Orvex.Tests.Support;

/// <summary>A headless engine on a fixed clock in a temporary folder, with the framework's process-wide state
/// forgotten before and after, as if each test ran in a new process; logs at debug level.</summary>
/// <remarks>A window size opens the process's one raylib window instead (tests that need a display). A null frame time runs the engine on the real clock. Pass a data folder of the test's own to start "the same install" again with a later engine; the test
/// then removes it.</remarks>
public sealed class TestEngine : IDisposable
{
    /// <summary>The configuration written unless a test gives its own: environment "test" with a loopback root.</summary>
    public const string DefaultProperties = "application.env = test\napplication.test.root = http://127.0.0.1:9\n";

    public TestEngine(double? frameSeconds = 0.1, string? dataDir = null, bool writeConfiguration = true, IReadOnlyList<string>? buildScenes = null,
        (int Width, int Height)? window = null)
    {
        ForgetProcessState();
        OwnsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "orvex-framework-" + Guid.NewGuid().ToString("N"));
        ContentDir = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(ContentDir, Resources.FolderName));
        if (writeConfiguration)
        {
            WriteResource("application.properties", DefaultProperties);
            WriteResource("application.android.properties", "# nothing for this platform\n");
        }
        Engine = Engine.Create(new EngineOptions
        {
            DataDir = DataDir,
            ContentDir = ContentDir,
            Headless = window is null,
            FixedFrameSeconds = frameSeconds,
            BackendFactory = window is { } size
                ? _ => TestWindow.Open(new RaylibWindowOptions { Width = size.Width, Height = size.Height, Resizable = false, Title = "Orvex tests" })
                : null,
            LogToConsole = false,
            BuildScenes = buildScenes,
        });
        if (window is { } design) Screen.SetDesignResolution(design.Width, design.Height);
        // Every line reaches the log file, so tests can read debug lines too.
        AppKit.LogManager.DefaultLevel = AppKit.LogLevel.Debug;
    }

    public Engine Engine { get; }

    public string DataDir { get; }

    public string ContentDir { get; }

    public HeadlessBackend Backend => Engine.Headless!;

    private bool OwnsDataDir { get; }

    /// <summary>Writes a text file under the content's "Resources/" folder.</summary>
    public void WriteResource(string relativePath, string text)
    {
        var path = Path.Combine(ContentDir, Resources.FolderName, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Writes a file under the content folder (for example "bundles/manifest.json").</summary>
    public string WriteContent(string relativePath, string text)
    {
        var path = Path.Combine(ContentDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The engine log written so far.</summary>
    public string[] LogLines()
    {
        var path = EngineLog.LogFilePath;
        if (path is null || !File.Exists(path)) return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public void Dispose()
    {
        Engine.Dispose();
        ForgetProcessState();
        if (OwnsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Forgets every service's process-wide state, so nothing one test learned (an attribution id, queued
    /// events, a storage folder) reaches the next.</summary>
    public static void ForgetProcessState()
    {
        ProcessStateList.ResetAll();
    }
}
