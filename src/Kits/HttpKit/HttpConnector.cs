using System.Net.Sockets;

namespace HttpKit;

/// <summary>Opens connections for the shared handler, applying the connect time-out of the request that asked for one.</summary>
internal static class HttpConnector
{
    public static readonly HttpRequestOptionsKey<HttpTransfer> TransferKey = new("HttpKit.Transfer");

    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        context.InitialRequestMessage.Options.TryGetValue(TransferKey, out var transfer);
        var timeout = transfer?.ConnectTimeout ?? TimeSpan.FromSeconds(20);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (timeout > TimeSpan.Zero) limit.CancelAfter(timeout);
        // The request time-out counts from when the connection stands, so connecting and answering each get their own limit.
        transfer?.PauseRequestTimer();
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException($"No connection to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {timeout.TotalSeconds:0.###} s.");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        finally
        {
            transfer?.ResumeRequestTimer();
        }
    }
}
