namespace EngineCore.Tests.Support;

/// <summary>Reads what a test engine has written to its log file so far.</summary>
public static class EngineLogText
{
    public static string Read(TestEngine engine)
    {
        var path = Path.Combine(engine.DataDir, "logs", "orvex.log");
        if (!File.Exists(path)) return string.Empty;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
