using EngineCore;
using EngineCore.AndroidBridge;
using Sdks;

namespace Orvex.Tests.Common.Support;

/// <summary>A headless engine on a fixed clock in a temporary data folder with the SDK stand-ins installed; the folder
/// and the Android runtime's state go on dispose.</summary>
internal sealed class HeadlessGame : IDisposable
{
    public HeadlessGame(SdkProfile? profile = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "orvex-common-" + Guid.NewGuid().ToString("N"));
        ContentDir = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(ContentDir, "Resources"));
        Engine = Engine.Create(new EngineOptions
        {
            DataDir = DataDir,
            ContentDir = ContentDir,
            Headless = true,
            FixedFrameSeconds = 0.02,
            LogToConsole = false,
        });
        StandIns.Install(profile);
    }

    public Engine Engine { get; }

    public string DataDir { get; }

    public string ContentDir { get; }

    /// <summary>The engine's log file as written so far.</summary>
    public string LogText()
    {
        var path = Path.Combine(DataDir, "logs", "orvex.log");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10));
        if (Engine.CurrentOrNull == Engine) Engine.Dispose();
        StandIns.Profile = SdkProfile.Default;
        StandIns.SimulateNewProcess();
        AndroidRuntime.Reset();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
