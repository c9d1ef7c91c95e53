using System.Net;
using System.Net.Sockets;

namespace Kesp.Halvo;

/// <summary>A real UDP socket that allocates only when its peer changes.</summary>
internal sealed class UdpSocket : IDatagramSocket
{
    private const int LargestDatagram = 65536;

    // Room for a blob's burst of packets while the receive thread is not scheduled; the system may grant less.
    private const int ReceiveBufferBytes = 1 << 20;

    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
    private volatile Peer? lastTarget;
    private volatile bool isClosed;
    private Thread? listenThread;

    public int Port { get; private set; }

    public static UdpSocket Bind(IPAddress address, int port)
    {
        var bound = new UdpSocket();
        try
        {
            // With reuse on, "any free port" may turn out to be one that another socket has.
            bound.socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, port != 0);
            bound.socket.ReceiveBufferSize = ReceiveBufferBytes;
            bound.socket.Bind(new IPEndPoint(address, port));
            bound.Port = ((IPEndPoint)bound.socket.LocalEndPoint!).Port;
            return bound;
        }
        catch (Exception exception) when (exception is SocketException or ArgumentOutOfRangeException)
        {
            bound.Dispose();
            throw new PortUnavailableException(port, exception is SocketException ? exception.Message : "No such port", exception);
        }
    }

    public void StartReceiving(IDatagramHandler handler)
    {
        listenThread = new Thread(() => handler.OnListeningEnded(ReceiveUntilClosed(handler)))
        {
            IsBackground = true,
            Name = "link receive",
        };
        listenThread.Start();
    }

    public void Send(ReadOnlySpan<byte> datagram, IPEndPoint target)
    {
        var peer = lastTarget;
        if (peer is null || !peer.EndPoint.Equals(target))
        {
            lastTarget = peer = new Peer(target, target.Serialize());
        }

        socket.SendTo(datagram, SocketFlags.None, peer.Address);
    }

    public void Dispose()
    {
        isClosed = true;
        socket.Dispose();
        listenThread?.Join();
    }

    /// <returns>The failure that ended the loop; null when the socket was closed.</returns>
    private Exception? ReceiveUntilClosed(IDatagramHandler handler)
    {
        const int addressOffset = 4; // in a socket address, after the family and the port
        var buffer = new byte[LargestDatagram];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        var source = IPAddress.Any;
        Span<byte> sourceBytes = stackalloc byte[4];
        while (true)
        {
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, SocketFlags.None, from);

                // Some systems wake a blocked receive with an empty datagram when the socket closes.
                ObjectDisposedException.ThrowIf(isClosed, socket);
            }
            catch (SocketException exception) when (exception.SocketErrorCode == SocketError.ConnectionReset && !isClosed)
            {
                continue; // Windows reports here that an earlier datagram found nobody listening.
            }
            catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
            {
                return isClosed ? null : exception;
            }

            var fromBytes = from.Buffer.Span.Slice(addressOffset, sourceBytes.Length);
            if (!fromBytes.SequenceEqual(sourceBytes))
            {
                fromBytes.CopyTo(sourceBytes);
                source = new IPAddress(sourceBytes);
            }

            handler.OnDatagram(buffer.AsSpan(0, length), source);
        }
    }

    private sealed record Peer(IPEndPoint EndPoint, SocketAddress Address);
}
