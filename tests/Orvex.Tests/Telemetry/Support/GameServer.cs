using Orvex.DevServer;

namespace Orvex.Tests.Telemetry.Support;

/// <summary>The development game server on 127.0.0.1 with an empty versions folder of the test's own and its events in
/// memory; it checks every upload's signature and stores each event once.</summary>
internal sealed class GameServer : IAsyncDisposable
{
    private readonly string _content;

    private GameServer(DevServerHost host, string content)
    {
        Host = host;
        _content = content;
    }

    public DevServerHost Host { get; }

    /// <summary>The configuration of a game whose "root" is this server.</summary>
    public string Properties => $"application.env = test\napplication.test.root = {Host.Root}\n";

    /// <summary>The event uploads the server received, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Uploads => Host.Journal.Of(DevServerRoute.EventPush);

    public static async Task<GameServer> StartAsync()
    {
        var content = Path.Combine(Path.GetTempPath(), "orvex-devserver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "1"));
        File.WriteAllText(Path.Combine(content, "versions.json"), "{ \"current\": \"1\" }");
        var host = await DevServerHost.StartAsync(new DevServerOptions { ContentDirectory = content });
        return new GameServer(host, content);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }
}
