using System.CommandLine;
using Microsoft.Extensions.Logging;

namespace Orvex.DevServer;

/// <summary>The server's command line: <c>--urls</c>, <c>--content</c>, <c>--db</c>; the shared constants come from the
/// environment so they never show in a process list.</summary>
public static class Program
{
    /// <summary>The environment variable that replaces the default "Secret" header value.</summary>
    public const string ClientSecretVariable = "ORVEX_CLIENT_SECRET";

    /// <summary>The environment variable that replaces the default event signing key.</summary>
    public const string EventSignKeyVariable = "ORVEX_EVENT_SIGN_KEY";

    public static Task<int> Main(string[] args) => RunAsync(args, Console.Out, Console.Error);

    /// <summary>Runs the server until it is interrupted; 0 after a clean stop, 1 for a bad command line or content.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var urls = new Option<string[]>("--urls") { Description = "Addresses to listen on, separated by ';' (port 0 picks a free one).", DefaultValueFactory = _ => ["http://127.0.0.1:0"], AllowMultipleArgumentsPerToken = true };
        var content = new Option<DirectoryInfo>("--content") { Description = "The versions folder to serve.", Required = true };
        var db = new Option<FileInfo?>("--db") { Description = "The SQLite file that keeps uploaded events; in memory when left out." };
        var root = new RootCommand("Orvex development game server: version check, event upload, bundle mirror and tester code.") { urls, content, db };
        root.SetAction(async (parsed, cancellation) =>
        {
            // The host's own start failure is reported below in one line, not as a logged stack.
            using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Information)
                .AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None));
            var options = new DevServerOptions
            {
                ContentDirectory = parsed.GetValue(content)!.FullName,
                DatabasePath = parsed.GetValue(db)?.FullName,
                Urls = parsed.GetValue(urls)!.SelectMany(u => u.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToArray(),
                ClientSecret = FromEnvironment(ClientSecretVariable, DevServerOptions.DefaultClientSecret),
                EventSignKey = FromEnvironment(EventSignKeyVariable, DevServerOptions.DefaultEventSignKey),
                LoggerFactory = loggers,
            };
            DevServerHost host;
            try
            {
                host = await DevServerHost.StartAsync(options, AsTyped, cancellation);
            }
            catch (Exception ex) when (ex is ArgumentException or DevServerContentException or InvalidOperationException or IOException)
            {
                // One line: an argument error's message without the parameter's name that .NET appends.
                var message = ex is ArgumentException { ParamName: { } name } ? ex.Message.Replace($" (Parameter '{name}')", "") : ex.Message;
                await error.WriteLineAsync($"error: {message}");
                return 1;
            }
            await using (host)
            {
                foreach (var address in host.Addresses) await output.WriteLineAsync($"Listening on {address}");
                await output.WriteLineAsync($"Serving {options.ContentDirectory}; events in {options.DatabasePath ?? "memory"}. Ctrl+C stops.");
                await output.FlushAsync(CancellationToken.None);
                try
                {
                    using var until = CancellationTokenSource.CreateLinkedTokenSource(cancellation, host.Stopped);
                    await Task.Delay(Timeout.Infinite, until.Token);
                }
                catch (OperationCanceledException)
                {
                }
            }
            return 0;
        });
        return await root.Parse(args).InvokeAsync(new InvocationConfiguration { Output = output, Error = error });
    }

    // The options as the user gave them: the command line's flags, the environment's variables.
    private static string AsTyped(string option) => option switch
    {
        nameof(DevServerOptions.Urls) => "--urls",
        nameof(DevServerOptions.ContentDirectory) => "--content",
        nameof(DevServerOptions.DatabasePath) => "--db",
        nameof(DevServerOptions.ClientSecret) => $"environment variable {ClientSecretVariable}",
        nameof(DevServerOptions.EventSignKey) => $"environment variable {EventSignKeyVariable}",
        _ => option,
    };

    private static string FromEnvironment(string variable, string fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value : fallback;
}
