using System.Net;

namespace Kesp.Halvo;

/// <summary>
/// One machine's access to the network: its sockets and the loops that serve them. <see cref="UdpNetwork"/> runs the loops on
/// threads; a simulated network runs them whenever it is pumped.
/// </summary>
public interface ILinkNetwork
{
    /// <summary>A socket that only sends, broadcasts included.</summary>
    IDatagramSocket OpenSender();

    /// <summary>Binds a port (0: any free one) and runs its receive loop until the socket is disposed.</summary>
    /// <exception cref="PortUnavailableException">The port cannot be bound.</exception>
    IDatagramSocket Listen(int port, IDatagramHandler handler);

    /// <summary>
    /// Calls <paramref name="step"/> soon, then after every interval, until it answers false or the loop is disposed.
    /// </summary>
    IDisposable Repeat(TimeSpan interval, Func<bool> step);
}

/// <summary>An open socket. Any thread may send; disposing it waits for its receive loop to end.</summary>
public interface IDatagramSocket : IDisposable
{
    /// <summary>The port that it listens on; 0 for a socket that only sends.</summary>
    int Port { get; }

    void Send(ReadOnlySpan<byte> datagram, IPEndPoint target);
}

/// <summary>The body of a receive loop.</summary>
public interface IDatagramHandler
{
    /// <summary>The bytes may be changed in place, and are the loop's again after the call.</summary>
    void OnDatagram(Span<byte> datagram, IPAddress source);

    /// <summary>The last call.</summary>
    /// <param name="failure">Null when the socket's holder closed it.</param>
    void OnListeningEnded(Exception? failure);
}
