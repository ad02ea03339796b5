using EngineCore;
using Orvex.DevServer;
using Orvex.Framework;

namespace Orvex.Desktop;

/// <summary>Starts the development game server inside the game's process for the "local" environment.</summary>
public static class EmbeddedServer
{
    /// <summary>The environment that the embedded server serves.</summary>
    public const string Environment = "local";

    /// <summary>The versions folder shipped beside the executable.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "devserver");

    /// <summary>When the configuration's environment is "local", starts the server on a free loopback port and writes
    /// its root into the configuration's run-time layer; otherwise returns null. When its event database cannot be kept
    /// in the data folder (read-only, full), the server keeps the events of this run in memory and the log says so.</summary>
    public static DevServerHost? StartIfLocal()
    {
        if (FrameworkEnvironment.Config.GetString("application.env") != Environment) return null;
        SampleBundles.RebuildIfStale(ContentDirectory);
        var options = new DevServerOptions
        {
            ContentDirectory = ContentDirectory,
            DatabasePath = EventDatabase(Path.Combine(Application.PersistentDataPath, "devserver", "events.db")),
            LoggerFactory = EngineLog.Factory,
        };
        // The server must share the game's secrets; unset, both sides use the same defaults.
        if (FrameworkSettings.GetSecret(FrameworkSettings.ClientSecretSetting) is { Length: > 0 } secret) options = options with { ClientSecret = secret };
        if (FrameworkSettings.GetSecret(FrameworkSettings.EventSignKeySetting) is { Length: > 0 } key) options = options with { EventSignKey = key };
        var host = DevServerHost.StartAsync(options).GetAwaiter().GetResult();
        FrameworkEnvironment.Config.SetProperty("application." + Environment + ".root", host.Root);
        EngineLog.Info($"Development server for \"{Environment}\" at {host.Root}");
        return host;
    }

    // The file when it opens as the server's database, else null (in memory): a developer's game still starts on a
    // data folder that cannot be written.
    private static string? EventDatabase(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            new EventStore(path).Dispose();
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var why = (ex.InnerException ?? ex).Message.TrimEnd('.');
            EngineLog.Warning($"cannot keep the development server's events in {path} ({why}); it keeps the events of this run in memory");
            return null;
        }
    }
}
