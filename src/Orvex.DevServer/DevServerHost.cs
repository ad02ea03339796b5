using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Orvex.DevServer.Content;
using Orvex.DevServer.Hosting;

namespace Orvex.DevServer;

/// <summary>A running development server: the game server and bundle mirror, started in this process.</summary>
/// <remarks>Dispose it to stop the server and close the event database.</remarks>
public sealed partial class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    private DevServerHost(WebApplication app, EventStore events, FaultInjector faults, RequestJournal journal, IReadOnlyList<Uri> addresses)
    {
        _app = app;
        Events = events;
        Faults = faults;
        Journal = journal;
        Addresses = addresses;
    }

    /// <summary>The first address the server listens on, such as http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress => Addresses[0];

    /// <summary>The base address without the closing slash, as the game's "root" setting takes it.</summary>
    public string Root => BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>Every address the server listens on, with the ports the system picked.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The uploaded events.</summary>
    public EventStore Events { get; }

    /// <summary>The faults of the game routes; set them while the server runs.</summary>
    public FaultInjector Faults { get; }

    /// <summary>What the game routes received.</summary>
    public RequestJournal Journal { get; }

    /// <summary>Ends when the server stops, whether by <see cref="DisposeAsync"/> or from outside.</summary>
    public CancellationToken Stopped => _app.Lifetime.ApplicationStopped;

    /// <summary>Checks the options and the versions folder, opens the event database and starts listening.</summary>
    /// <exception cref="ArgumentException">An option is missing or of the wrong form; the message names it, never a secret's value.</exception>
    /// <exception cref="DevServerContentException">The versions folder cannot be served; the message names the file.</exception>
    public static Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, InProcessName, cancellationToken);

    /// <summary>As <see cref="StartAsync(DevServerOptions, CancellationToken)"/>, with the options named in messages as
    /// <paramref name="optionName"/> names them (the command line names them as typed: "--db").</summary>
    internal static async Task<DevServerHost> StartAsync(DevServerOptions options, Func<string, string> optionName, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        Check(options, optionName);
        var content = new ContentFolder(options.ContentDirectory);
        if (File.Exists(content.Root)) throw new DevServerContentException($"{content.Root}: is a file, not a folder: give the versions folder, the one that holds versions.json.");
        if (!Directory.Exists(content.Root)) throw new DevServerContentException($"{content.Root}: the content folder does not exist.");
        content.ReadCurrent();

        var events = new EventStore(options.DatabasePath);
        var faults = new FaultInjector();
        var journal = new RequestJournal(options.JournalBytes);
        WebApplication? app = null;
        try
        {
            app = DevServerApp.Build(options, content, events, faults, journal);
            try
            {
                await app.StartAsync(cancellationToken);
            }
            catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException)
            {
                throw new IOException($"{optionName(nameof(DevServerOptions.Urls))}: cannot listen on {string.Join(", ", options.Urls)} ({ex.Message.TrimEnd('.')}).", ex);
            }
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
                .Select(a => new Uri(a.TrimEnd('/') + "/"))
                .ToArray();
            return new DevServerHost(app, events, faults, journal, addresses);
        }
        catch
        {
            if (app is not null) await app.DisposeAsync();
            events.Dispose();
            throw;
        }
    }

    /// <summary>Stops listening (requests in progress get a few seconds) and closes the event database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            Events.Dispose();
        }
    }

    // "DevServer option DatabasePath", as a caller of this class sets it.
    private static string InProcessName(string option) => $"DevServer option {option}";

    private static void Check(DevServerOptions options, Func<string, string> optionName)
    {
        if (string.IsNullOrWhiteSpace(options.ContentDirectory)) throw new ArgumentException($"{optionName(nameof(DevServerOptions.ContentDirectory))}: a versions folder is required.", nameof(options));
        if (options.Urls is null || options.Urls.Count == 0) throw new ArgumentException($"{optionName(nameof(DevServerOptions.Urls))}: at least one address is required.", nameof(options));
        foreach (var url in options.Urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
                throw new ArgumentException($"{optionName(nameof(DevServerOptions.Urls))}: '{url}' is not an http address such as http://127.0.0.1:0.", nameof(options));
            // A development server with admin routes listens on this machine only; a host name would make the web
            // server listen on every interface.
            if (!IsLoopback(uri))
                throw new ArgumentException($"{optionName(nameof(DevServerOptions.Urls))}: '{url}' is not a local address: use 127.0.0.1, [::1] or localhost.", nameof(options));
        }
        if (options.DatabasePath is { Length: > 0 } db && Path.GetDirectoryName(Path.GetFullPath(db)) is { } dbFolder && !Directory.Exists(dbFolder))
            throw new ArgumentException($"{optionName(nameof(DevServerOptions.DatabasePath))}: the folder {dbFolder} does not exist.", nameof(options));
        if (options.ClientSecret is null || !LowerHex32().IsMatch(options.ClientSecret))
            throw new ArgumentException($"{optionName(nameof(DevServerOptions.ClientSecret))}: must be 32 lower-case hexadecimal characters (the value given has {options.ClientSecret?.Length ?? 0}).", nameof(options));
        if (options.EventSignKey is null || !Alphanumeric32().IsMatch(options.EventSignKey))
            throw new ArgumentException($"{optionName(nameof(DevServerOptions.EventSignKey))}: must be 32 letters and digits (the value given has {options.EventSignKey?.Length ?? 0}).", nameof(options));
        if (options.JournalBytes < 1) throw new ArgumentException($"{optionName(nameof(DevServerOptions.JournalBytes))}: must be at least 1 (the value given is {options.JournalBytes}).", nameof(options));
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip));

    [GeneratedRegex("^[0-9a-f]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex LowerHex32();

    [GeneratedRegex("^[A-Za-z0-9]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex Alphanumeric32();
}
