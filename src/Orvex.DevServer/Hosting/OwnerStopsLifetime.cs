namespace Orvex.DevServer.Hosting;

/// <summary>The host's lifetime when whoever starts the server stops it: it does not listen for process signals, which
/// belong to the process (the game's quit path, the command line's cancellation), so a signal during the start never
/// fails the start from inside.</summary>
internal sealed class OwnerStopsLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
