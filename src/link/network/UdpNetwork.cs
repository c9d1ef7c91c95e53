using System.Net;

namespace Kesp.Halvo;

/// <summary>The machine's real network: UDP sockets, with a background thread for each loop.</summary>
public sealed class UdpNetwork : ILinkNetwork, IDisposable
{
    private readonly IPAddress localAddress;
    private UdpSocket? reserved;

    private UdpNetwork(IPAddress localAddress, UdpSocket reserved)
    {
        this.localAddress = localAddress;
        this.reserved = reserved;
        Port = reserved.Port;
    }

    /// <summary>The port that was bound when the network was opened.</summary>
    public int Port { get; }

    /// <summary>
    /// Binds the port at once and keeps it for the first listener, so that a port in use shows before anything runs.
    /// </summary>
    /// <param name="port">0 for any free one.</param>
    /// <param name="localAddress">The one address to listen on; all of the machine's by default.</param>
    /// <exception cref="PortUnavailableException">The port cannot be bound.</exception>
    public static UdpNetwork Open(int port, IPAddress? localAddress = null)
    {
        localAddress ??= IPAddress.Any;
        return new UdpNetwork(localAddress, UdpSocket.Bind(localAddress, port));
    }

    public IDatagramSocket OpenSender() => new UdpSocket();

    public IDatagramSocket Listen(int port, IDatagramHandler handler)
    {
        var socket = port == 0 || port == Port ? Interlocked.Exchange(ref reserved, null) : null;
        socket ??= UdpSocket.Bind(localAddress, port);
        socket.StartReceiving(handler);
        return socket;
    }

    public IDisposable Repeat(TimeSpan interval, Func<bool> step) => new RepeatingThread(interval, step);

    /// <summary>Frees the port if nobody came to listen on it. Sockets that were handed out are their holders' to close.</summary>
    public void Dispose() => Interlocked.Exchange(ref reserved, null)?.Dispose();

    private sealed class RepeatingThread : IDisposable
    {
        private readonly ManualResetEventSlim stopped = new();
        private readonly Thread thread;

        public RepeatingThread(TimeSpan interval, Func<bool> step)
        {
            thread = new Thread(() =>
            {
                while (step() && !stopped.Wait(interval))
                {
                }
            })
            { IsBackground = true, Name = "link broadcast" };
            thread.Start();
        }

        public void Dispose()
        {
            stopped.Set();
            thread.Join();
        }
    }
}
