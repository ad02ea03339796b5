using System.Net;
using System.Net.Sockets;

namespace Orvex.Testing;

/// <summary>Loopback addresses that fail in known ways: nobody listening, or a listener that never completes a connection.</summary>
public static class Unreachable
{
    /// <summary>A loopback port with no listener: connecting is refused at once.</summary>
    public static int RefusedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>A listener that never accepts, with its accept backlog filled, so a new connection attempt hangs.</summary>
    public sealed class StalledListener : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly List<Socket> _fillers = [];

        public StalledListener()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(1);
            Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
            // Connect until one attempt no longer completes: the queue is then full and the kernel drops new handshakes.
            for (var i = 0; i < 64; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                _fillers.Add(filler);
                var connect = filler.ConnectAsync(new IPEndPoint(IPAddress.Loopback, Port));
                if (!connect.Wait(TimeSpan.FromMilliseconds(300))) return;
            }
            throw new InvalidOperationException("The loopback listener's backlog never filled.");
        }

        public int Port { get; }

        public string Url => $"http://127.0.0.1:{Port}/";

        public void Dispose()
        {
            foreach (var s in _fillers) s.Dispose();
            _listener.Dispose();
        }
    }
}
