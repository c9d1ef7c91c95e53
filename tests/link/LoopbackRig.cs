using System.Collections.Concurrent;
using System.Net;
using System.Runtime.CompilerServices;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;

namespace Kesp.Tests;

/// <summary>The link with its blob transfers, connected to the test console on real sockets and threads, over loopback.</summary>
public sealed class LoopbackRig : Stage
{
    /// <summary>How long another thread may take. Only a failing test waits it out, so it is long enough for any machine.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    /// <param name="retriever">What the console can pull.</param>
    public LoopbackRig(BlobXfer.BlobDataRetriever? retriever = null)
    {
        Console = new SimulatedConsole(UdpNetwork.Open(0, IPAddress.Loopback), Device.Clock, new() { Port = 0 });
        Manager = Scene.Root.CreateChild("Link").Add(new PlayerCommsManagerClient
        {
            Network = Network,
            Options = new() { DiscoveryAddress = IPAddress.Loopback, ServerPort = Console.Port, ClientPort = Network.Port },
        });
        User = Manager.SceneObject.Add(new LinkUser());
        RunUntil(() => User.Channel is not null);
        Xfer = new BlobXfer(new NetworkEventXferShared(User.Channel!), Client, retriever, null);
    }

    public WatchedNetwork Network { get; } = new(UdpNetwork.Open(0, IPAddress.Loopback));

    public SimulatedConsole Console { get; }

    public PlayerCommsManagerClient Manager { get; }

    public PlayerCommsClient Client => Manager.client;

    public LinkUser User { get; }

    public BlobXfer Xfer { get; }

    /// <summary>Runs frames while the other threads catch up: the wait is bounded by real time.</summary>
    public void RunUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "") => Assert.True(
        SpinWait.SpinUntil(
            () =>
            {
                Console.Tick();
                Xfer?.Update((float)FrameSeconds, 1);
                Step();
                return condition();
            },
            Patience),
        $"Still waiting for {what}");

    public override void Dispose()
    {
        Console.Dispose();
        base.Dispose();
    }

    /// <summary>The real network, noting the sockets that the link opens and the threads that call it.</summary>
    public sealed class WatchedNetwork(UdpNetwork network) : ILinkNetwork
    {
        public int Port => network.Port;

        public List<IDatagramSocket> Sockets { get; } = [];

        public ConcurrentQueue<Thread> LoopThreads { get; } = new();

        public IDatagramSocket OpenSender() => Note(network.OpenSender());

        public IDatagramSocket Listen(int port, IDatagramHandler handler) => Note(network.Listen(port, handler));

        /// <summary>Much more often than asked, so that no test waits for the next broadcast.</summary>
        public IDisposable Repeat(TimeSpan interval, Func<bool> step) => network.Repeat(interval / 100, () =>
        {
            LoopThreads.Enqueue(Thread.CurrentThread);
            return step();
        });

        private IDatagramSocket Note(IDatagramSocket socket)
        {
            lock (Sockets)
            {
                Sockets.Add(socket);
                return socket;
            }
        }
    }
}
