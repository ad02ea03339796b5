using Microsoft.Extensions.Logging;

namespace Orvex.DevServer;

/// <summary>How a development server starts: where it listens, which versions folder it serves, where it keeps events,
/// and the two constants it shares with the game client.</summary>
public sealed record DevServerOptions
{
    /// <summary>The client's "Secret" header value the game sends unless its settings say otherwise.</summary>
    public const string DefaultClientSecret = "986b4cc771ffe9927df81bcc349518e0";

    /// <summary>The event signing key the game uses unless its settings say otherwise.</summary>
    public const string DefaultEventSignKey = "C8EZ2kTwjgi1MGzfs4vftDt76cL0734G";

    /// <summary>The memory the request journal keeps by default: 4 MiB.</summary>
    public const long DefaultJournalBytes = 4L * 1024 * 1024;

    /// <summary>The versions folder to serve (format in the project README).</summary>
    public required string ContentDirectory { get; init; }

    /// <summary>The SQLite file that keeps uploaded events; null keeps them in memory for the server's lifetime.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>The addresses to listen on; port 0 lets the system pick one, which <see cref="DevServerHost.BaseAddress"/> then tells.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>The "Secret" header value a version check must carry: 32 lower-case hexadecimal characters.</summary>
    public string ClientSecret { get; init; } = DefaultClientSecret;

    /// <summary>The key event uploads are signed with: 32 letters and digits.</summary>
    public string EventSignKey { get; init; } = DefaultEventSignKey;

    /// <summary>The memory the request journal (<see cref="DevServerHost.Journal"/>) may take, in bytes; the oldest
    /// requests are forgotten first.</summary>
    public long JournalBytes { get; init; } = DefaultJournalBytes;

    /// <summary>Where the server logs; null logs nothing.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }
}
