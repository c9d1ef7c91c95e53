using System.Diagnostics;
using System.Net;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;

namespace Kesp.Bench;

/// <summary>The rig on real sockets. Like the window, it runs a frame, paints it and sleeps, so each frame finds cooled caches.</summary>
internal sealed class LoopbackRig : Rig
{
    private readonly StateWatch watch;

    /// <param name="dataFolder">One made beforehand, such as one with many games' skins cached.</param>
    public LoopbackRig(string? dataFolder = null)
        : this(new StateWatch(UdpNetwork.Open(0, IPAddress.Loopback)), dataFolder)
    {
    }

    private LoopbackRig(StateWatch watch, string? dataFolder)
        : base(rig => Connect(rig, watch), dataFolder) => this.watch = watch;

    /// <summary>Update and late update of the last frame.</summary>
    public TimeSpan FrameTime { get; private set; }

    /// <summary>The longest <see cref="FrameTime"/> since it was last set.</summary>
    public TimeSpan LongestFrame { get; set; }

    /// <summary>The longest frame since it was last set, painting included.</summary>
    public TimeSpan LongestPaintedFrame { get; set; }

    /// <summary>What they allocated.</summary>
    public long FrameBytes { get; private set; }

    /// <summary>When the latest controller state came out of the console's socket, as a <see cref="Stopwatch"/> timestamp.</summary>
    public long StateArrival => watch.Arrival;

    public override void Dispose()
    {
        base.Dispose();
        Console.Dispose();
    }

    protected override void RunFrame()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread(), start = Stopwatch.GetTimestamp();
        Scene.RunFrame();
        FrameTime = Stopwatch.GetElapsedTime(start);
        FrameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        LongestFrame = FrameTime > LongestFrame ? FrameTime : LongestFrame;

        Window.Paint();
        var painted = Stopwatch.GetElapsedTime(start);
        LongestPaintedFrame = painted > LongestPaintedFrame ? painted : LongestPaintedFrame;
        Thread.Sleep(Math.Max(1, (int)(FrameSeconds * 1000 - Stopwatch.GetElapsedTime(start).TotalMilliseconds)));
        Console.Tick();
    }

    private static Ends Connect(Rig rig, StateWatch consoleNetwork)
    {
        var console = new SimulatedConsole(consoleNetwork, rig.Device.Clock, new ConsoleOptions { Port = 0 });
        var options = new LinkOptions { DiscoveryAddress = IPAddress.Loopback, ServerPort = console.Port, ClientPort = 0 };
        return new Ends(console, UdpNetwork.Open(0, IPAddress.Loopback), options);
    }

    /// <summary>Stands between the console and its socket, and notes on the receive thread when a controller state arrives.</summary>
    private sealed class StateWatch(ILinkNetwork network) : ILinkNetwork, IDatagramHandler
    {
        private IDatagramHandler? console;
        private long arrival;

        public long Arrival => Volatile.Read(ref arrival);

        public IDatagramSocket OpenSender() => network.OpenSender();

        public IDisposable Repeat(TimeSpan interval, Func<bool> step) => network.Repeat(interval, step);

        public IDatagramSocket Listen(int port, IDatagramHandler handler)
        {
            console = handler;
            return network.Listen(port, this);
        }

        public void OnDatagram(Span<byte> datagram, IPAddress source)
        {
            if (datagram is [var header, ..]
                && PlayerCommsShared.MessageCodeOfHeaderByte(header) == PlayerCommsShared.MESSAGE_CODE.ControllerInput)
            {
                Volatile.Write(ref arrival, Stopwatch.GetTimestamp());
            }

            console!.OnDatagram(datagram, source);
        }

        public void OnListeningEnded(Exception? failure) => console!.OnListeningEnded(failure);
    }
}
