using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Orvex.Tests.Support;

namespace Orvex.Tests.Network.Support;

/// <summary>One loopback server for a test class, with the answers the request layers are tested against.</summary>
public sealed class SenderRoutes : IAsyncLifetime
{
    private readonly Dictionary<string, TaskCompletionSource> _gates = new();

    public LoopbackHttpServer Server { get; private set; } = null!;

    /// <summary>The address of a path on the server.</summary>
    public string Url(string path) => Server.Url(path);

    /// <summary>Lets a request waiting at "gate/{name}" be answered.</summary>
    public void Open(string name) => Gate(name).TrySetResult();

    /// <summary>How many requests have reached the server so far.</summary>
    public int ReceivedCount => Server.Received.Count;

    public async Task InitializeAsync()
    {
        Server = await LoopbackHttpServer.StartAsync(app =>
        {
            // 200 with the request body sent back.
            app.MapPost("/echo", async context =>
            {
                context.Request.Body.Position = 0;
                await context.Request.Body.CopyToAsync(context.Response.Body);
            });
            app.MapMethods("/status/{code:int}", ["GET", "POST", "PUT"], async (HttpContext context, int code) =>
            {
                context.Response.StatusCode = code;
                if (code != 204 && code != 304) await context.Response.WriteAsync("failed " + code);
            });
            app.MapPost("/text/{value}", (string value) => Results.Text(value));
            // Never answers, so the client's request time-out ends it.
            app.MapMethods("/stall", ["GET", "POST"], async context =>
            {
                try
                {
                    await Task.Delay(Timeout.Infinite, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
            });
            // Answers once the test opens the gate.
            app.MapMethods("/gate/{name}", ["GET", "POST"], async (HttpContext context, string name) =>
            {
                await Gate(name).Task.WaitAsync(TimeSpan.FromSeconds(20), context.RequestAborted);
                await context.Response.WriteAsync("answer " + name);
            });
            // Drops the connection without an answer.
            app.MapPost("/drop", context =>
            {
                context.Abort();
                return Task.CompletedTask;
            });
        });
    }

    public async Task DisposeAsync()
    {
        foreach (var gate in _gates.Values) gate.TrySetResult();
        await Server.DisposeAsync();
    }

    private TaskCompletionSource Gate(string name)
    {
        lock (_gates)
        {
            if (!_gates.TryGetValue(name, out var gate)) _gates[name] = gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return gate;
        }
    }
}
