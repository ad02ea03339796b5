using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Orvex.DevServer.Tests.Support;

/// <summary>A development server on 127.0.0.1 serving a private copy of the shipped sample, with a client for it.</summary>
public sealed class SampleServer : IAsyncDisposable
{
    /// <summary>An install id the sample marks as a tester and gives a tester code.</summary>
    public const string TesterId = "0123456789abcdef0123456789abcdef";

    private SampleServer(DevServerHost host, string folder)
    {
        Host = host;
        Folder = folder;
        Client = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public DevServerHost Host { get; }

    /// <summary>The temporary folder holding the content copy ("content") and the database.</summary>
    public string Folder { get; }

    public string Content => Path.Combine(Folder, "content");

    public HttpClient Client { get; }

    /// <summary>Copies the sample, lets <paramref name="edit"/> change the copy, and starts a server on it.</summary>
    public static async Task<SampleServer> StartAsync(Action<string>? edit = null, string? folder = null, bool database = true)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "orvex-devserver-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(folder, "content");
        if (!Directory.Exists(content))
        {
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "sample"), content);
            edit?.Invoke(content);
        }
        var host = await DevServerHost.StartAsync(new DevServerOptions
        {
            ContentDirectory = content,
            DatabasePath = database ? Path.Combine(folder, "events.db") : null,
        });
        return new SampleServer(host, folder);
    }

    /// <summary>Posts a version check with the client's "Secret" header (or the one given, or none for null).</summary>
    public Task<HttpResponseMessage> CheckAsync(JsonObject body, string? secret = DevServerOptions.DefaultClientSecret)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/Root/Update/check") { Content = Json(body) };
        if (secret is not null) request.Headers.TryAddWithoutValidation("Secret", secret);
        return Client.SendAsync(request);
    }

    /// <summary>Posts an event upload signed as the client signs it (or with the sign given).</summary>
    public Task<HttpResponseMessage> PushAsync(JsonObject body, string? sign = null)
    {
        sign ??= Bodies.Sign(body);
        return Client.PostAsync($"/Log/Event/push?sign={sign}", Json(body));
    }

    public static StringContent Json(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));

    /// <summary>Stops the server and deletes the folder, leaving it when <paramref name="keep"/> is set.</summary>
    public async ValueTask DisposeAsync(bool keep)
    {
        Client.Dispose();
        await Host.DisposeAsync();
        if (!keep) Directory.Delete(Folder, recursive: true);
    }

    public ValueTask DisposeAsync() => DisposeAsync(keep: false);

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from)) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
