using System.Net;
using Kesp.Halvo;

namespace Kesp.TestConsole;

/// <summary>
/// A local network without sockets or threads, for any number of controllers and consoles. Nothing moves on it but in
/// <see cref="Pump"/>, so the same seed and the same steps of the clock give the same run.
/// </summary>
public sealed class MemoryNetwork
{
    private const int FirstFreePort = 49152;

    private readonly TimeProvider clock;
    private readonly long origin;
    private readonly DelayLine line;
    private readonly Action<DelayLine.Parcel> deliver;
    private readonly List<Socket> sockets = [];
    private readonly List<Loop> loops = [];
    private readonly List<SimulatedConsole> consoles = [];
    private readonly byte[] receiveBuffer = new byte[ushort.MaxValue];
    private int nextFreePort = FirstFreePort;

    public MemoryNetwork(TimeProvider clock, int seed = 1)
    {
        this.clock = clock;
        origin = clock.GetTimestamp();
        line = new DelayLine(clock, seed);
        deliver = Deliver;
    }

    public NetworkConditions Conditions
    {
        get => line.Conditions;
        set => line.Conditions = value;
    }

    /// <summary>Whether <see cref="Record"/> is kept. Off by default: it allocates for every datagram.</summary>
    public bool IsRecording { get; set; }

    public List<SentDatagram> Record { get; } = [];

    /// <summary>Picks datagrams to lose, beside those that <see cref="Conditions"/> loses.</summary>
    public Predicate<SentDatagram>? ShouldLose { get; set; }

    /// <summary>Sockets not yet disposed, and loops that still run.</summary>
    public int NumOpen => sockets.Count + loops.Count(loop => loop.IsRunning);

    private double Now => clock.GetElapsedTime(origin).TotalSeconds;

    /// <summary>A machine with this address. Hand it to a link as its network, with its <see cref="Host.LinkOptions"/>.</summary>
    public Host AddHost(string address) => new(this, IPAddress.Parse(address));

    /// <summary>A console on a machine of its own, which the network ticks when it is pumped.</summary>
    public SimulatedConsole AddConsole(string address, ConsoleOptions? options = null)
    {
        var console = new SimulatedConsole(AddHost(address), clock, (options ?? new ConsoleOptions()) with { Address = address });
        consoles.Add(console);
        return console;
    }

    /// <summary>
    /// Runs the loops that are due, delivers what has arrived by now, ticks the consoles and delivers their answers.
    /// </summary>
    public void Pump()
    {
        loops.RemoveAll(static loop => !loop.IsRunning);
        for (int i = 0; i < loops.Count; i++)
        {
            loops[i].RunIfDue(Now);
        }

        line.Drain(deliver);
        for (int i = 0; i < consoles.Count; i++)
        {
            consoles[i].Tick();
        }

        line.Drain(deliver);
    }

    /// <summary>Sends a datagram in any machine's name.</summary>
    public void Send(ReadOnlySpan<byte> datagram, IPAddress source, IPEndPoint target)
    {
        if (IsRecording || ShouldLose is not null)
        {
            var sent = new SentDatagram(Now, source, target, datagram.ToArray());
            if (IsRecording)
            {
                Record.Add(sent);
            }

            if (ShouldLose?.Invoke(sent) == true)
            {
                return;
            }
        }

        line.Post(datagram, source, target);
    }

    private void Deliver(DelayLine.Parcel parcel)
    {
        var target = parcel.Target;
        for (int i = 0; i < sockets.Count; i++)
        {
            var socket = sockets[i];
            if (socket.Port == target.Port && (socket.Address.Equals(target.Address) || IPAddress.Broadcast.Equals(target.Address)))
            {
                parcel.Bytes.CopyTo(receiveBuffer);
                socket.Handler?.OnDatagram(receiveBuffer.AsSpan(0, parcel.Length), parcel.Source);
            }
        }
    }

    /// <summary>One machine's access to the network.</summary>
    public sealed class Host(MemoryNetwork network, IPAddress address) : ILinkNetwork
    {
        public IPAddress Address => address;

        /// <summary>For a controller on this machine. Its broadcasts reach the network's consoles and never leave memory.</summary>
        public LinkOptions LinkOptions => new() { DiscoveryAddress = IPAddress.Broadcast, OwnAddress = address };

        public IDatagramSocket OpenSender() => Open(0, null);

        public IDatagramSocket Listen(int port, IDatagramHandler handler) =>
            port != 0 && network.sockets.Exists(socket => socket.Port == port && socket.Address.Equals(address))
                ? throw new PortUnavailableException(port, "Address already in use")
                : Open(port == 0 ? network.nextFreePort++ : port, handler);

        public IDisposable Repeat(TimeSpan interval, Func<bool> step)
        {
            var loop = new Loop(interval.TotalSeconds, step);
            network.loops.Add(loop);
            return loop;
        }

        private Socket Open(int port, IDatagramHandler? handler)
        {
            var socket = new Socket(network, address, port, handler);
            network.sockets.Add(socket);
            return socket;
        }
    }

    private sealed class Socket(MemoryNetwork network, IPAddress address, int port, IDatagramHandler? handler) : IDatagramSocket
    {
        private bool isClosed;

        public IPAddress Address => address;

        public int Port => port;

        public IDatagramHandler? Handler => handler;

        public void Send(ReadOnlySpan<byte> datagram, IPEndPoint target)
        {
            ObjectDisposedException.ThrowIf(isClosed, this);
            network.Send(datagram, address, target);
        }

        public void Dispose()
        {
            isClosed = true;
            if (network.sockets.Remove(this))
            {
                handler?.OnListeningEnded(failure: null);
            }
        }
    }

    private sealed class Loop(double intervalSeconds, Func<bool> step) : IDisposable
    {
        private double due;

        public bool IsRunning { get; private set; } = true;

        public void RunIfDue(double now)
        {
            if (IsRunning && now >= due)
            {
                due = now + intervalSeconds;
                IsRunning = step();
            }
        }

        public void Dispose() => IsRunning = false;
    }
}
