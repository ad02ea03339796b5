using System.Net.Sockets;
using System.Text;

namespace EngineCore.Tests.Backends;

public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData("example.org:0", "not a local X display")]
    [InlineData("localhost:10.0", "not a local X display")]
    [InlineData(":4242", "no socket at /tmp/.X11-unix/X4242")]
    public void A_missing_remote_or_dead_display_is_refused_with_the_reason(string? display, string reason)
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            var why = DisplayProbe.WhyUnavailable();
            Assert.NotNull(why);
            Assert.Contains(reason, why);
            Assert.Contains("--headless", why);
            var ex = Assert.Throws<InvalidOperationException>(() => new EngineCore.Backends.Raylib.RaylibBackend());
            Assert.Contains(reason, ex.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    [Fact]
    public async Task A_display_whose_server_refuses_the_client_is_refused_before_any_window()
    {
        // A server on a socket of its own that turns every client away, as one does whose authorisation the client lacks.
        Directory.CreateDirectory("/tmp/.X11-unix");
        var number = Enumerable.Range(4300, 200).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        var path = $"/tmp/.X11-unix/X{number}";
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint(path));
        server.Listen();
        var refused = 0;
        var refusing = Task.Run(() =>
        {
            var reason = Encoding.ASCII.GetBytes("No protocol specified\n");
            var padded = (reason.Length + 3) / 4 * 4;
            while (true)
            {
                Socket client;
                try { client = server.Accept(); }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { return; }
                using (client)
                {
                    try
                    {
                        // The probe's bare socket check sends nothing; an X client sends its setup request.
                        if (client.Receive(new byte[64]) == 0) continue;
                        // Setup failed: reason length, protocol 11.0, reply length in 4-byte units, then the reason.
                        var reply = new byte[8 + padded];
                        reply[1] = (byte)reason.Length;
                        reply[2] = 11;
                        BitConverter.TryWriteBytes(reply.AsSpan(6), (ushort)(padded / 4));
                        reason.CopyTo(reply, 8);
                        Interlocked.Increment(ref refused);
                        client.Send(reply);
                    }
                    catch (SocketException) { }
                }
            }
        });
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
            var why = DisplayProbe.WhyUnavailable();
            Assert.NotNull(why);
            Assert.Contains("cannot be opened", why);
            Assert.Contains("refused", why);
            var ex = Assert.Throws<InvalidOperationException>(() => new EngineCore.Backends.Raylib.RaylibBackend());
            Assert.Contains("cannot be opened", ex.Message);
            Assert.Equal(2, Volatile.Read(ref refused));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            server.Close();
            await refusing.WaitAsync(TimeSpan.FromSeconds(30));
            File.Delete(path);
        }
    }
}
