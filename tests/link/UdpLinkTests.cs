using System.Net;
using System.Net.Sockets;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>The link on real sockets and threads, over loopback.</summary>
public sealed class UdpLinkTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Stage stage = new();
    private readonly UdpNetwork consoleNetwork = UdpNetwork.Open(0, IPAddress.Loopback);
    private readonly UdpNetwork ownNetwork = UdpNetwork.Open(0, IPAddress.Loopback);
    private readonly SimulatedConsole console;
    private readonly PlayerCommsManagerClient manager;
    private readonly LinkUser user;

    public UdpLinkTests()
    {
        console = new SimulatedConsole(consoleNetwork, stage.Device.Clock, new() { Port = 0 });
        manager = stage.Scene.Root.CreateChild("Link").Add(new PlayerCommsManagerClient
        {
            Network = ownNetwork,
            Options = new() { DiscoveryAddress = IPAddress.Loopback, ServerPort = console.Port, ClientPort = ownNetwork.Port },
        });
        user = manager.SceneObject.Add(new LinkUser());
        RunUntil(() => user.Channel is not null);
    }

    public void Dispose()
    {
        stage.Dispose();
        console.Dispose();
    }

    [Fact]
    public void EventsAndControlsCrossALossyLoopback()
    {
        const int total = 250;
        console.Conditions = NetworkConditions.Dreadful;
        console.Controller.AssignSlot();
        user.Controls.homeButton = true;
        for (int i = 0; i < total; i++)
        {
            console.Send(Code.Debug0, (byte)i);
            user.Send(Code.Debug0, (byte)i);
        }

        RunUntil(() => user.Events.Count > total && console.Controller.Events.Count >= total && console.LastState.homeButton);
        Assert.Equal(Enumerable.Range(0, total), user.Events.Skip(1).Select(received => (int)received.Payload[0]));
        Assert.Equal(Enumerable.Range(0, total), console.Controller.Events.Select(received => (int)received.Payload[0]));
    }

    [Fact]
    public void NeitherThreadAllocatesForControlsOrHeartbeats()
    {
        const int rounds = 6;
        var receiveThreadBytes = new List<long>(rounds);
        var mainThreadBytes = new List<long>();
        manager.client.OnCustomPacketArrived += _ => receiveThreadBytes.Add(GC.GetAllocatedBytesForCurrentThread());
        user.Controls.SetControllerIndex(0);
        for (int round = 1; round <= rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 50; frame++)
            {
                user.Controls.homeButton = frame % 2 == 0;
                stage.Step();
                console.Controller.SendDatagram(0x05, 0x00);
                console.Controller.SendDatagram(0x08, (byte)frame, 0x01, 0x00, 0x00);
            }

            mainThreadBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            console.Controller.SendDatagram(0x06);
            RunUntil(() => receiveThreadBytes.Count == round);
        }

        // A lock allocates once, when two threads first meet at it; what a datagram allocated would be in every round.
        Assert.Contains(0, mainThreadBytes);
        Assert.Contains(0, receiveThreadBytes.Zip(receiveThreadBytes.Skip(1), (earlier, later) => later - earlier));
    }

    [Fact]
    public void AHundredThousandRandomAndMutatedDatagramsLeaveTheLinkWorking()
    {
        string[] samples =
            ["01 0100 78 0200 4869 04 0100 03020500", "03 42 01", "05 07", "08 00 17 0B 01", "29 00 17 00 05 02", "0A 00 17 00 29"];
        var random = new Random(1);
        using var batchHandled = new SemaphoreSlim(0);
        byte[] marker = [0x06, .. "end of the batch"u8];
        manager.client.OnCustomPacketArrived += packet => _ = packet.SequenceEqual(marker) ? batchHandled.Release() : 0;
        var target = console.Controller.EndPoint;
        for (int batch = 0; batch < 2000; batch++)
        {
            for (int i = 0; i < 50; i++)
            {
                byte[] datagram =
                    i % 2 == 0 ? new byte[random.Next(i == 0 ? 1500 : 12)] : LinkRig.Bytes(samples[random.Next(samples.Length)]);
                int start = i % 2 == 0 ? 0 : random.Next(datagram.Length);
                random.NextBytes(datagram.AsSpan(start, i % 2 == 0 ? datagram.Length : 1));
                console.SendRaw(datagram.AsSpan(0, i % 4 == 1 ? random.Next(datagram.Length) : datagram.Length), target);
            }

            console.SendRaw(marker, target);
            Assert.True(batchHandled.Wait(Patience));
            stage.Step();
            Assert.Empty(stage.Log.Exceptions);
            stage.Log.Clear();
        }

        Assert.True(manager.client is { isListenActive: true, IsConnected: true, numBadUdpPackets: > 1000 });
        user.Send(Code.Ready);
        RunUntil(() => console.Controller.Take(Code.Ready) is not null);
    }

    [Fact]
    public void ShuttingDownEndsTheThreadsAndFreesThePort()
    {
        Thread? receiveThread = null;
        Thread? broadcastThread = null;
        manager.client.OnCustomPacketArrived += _ => receiveThread = Thread.CurrentThread;
        console.Controller.SendDatagram(0x06);
        var loop = ownNetwork.Repeat(TimeSpan.FromHours(1), () => (broadcastThread = Thread.CurrentThread).IsAlive);
        RunUntil(() => receiveThread is not null && broadcastThread is not null);

        manager.ShutDownCommunication();
        loop.Dispose();
        Assert.False(receiveThread!.IsAlive || broadcastThread!.IsAlive || manager.client.isListenActive);
        Assert.Empty(stage.Log.Errors);

        // Only a free port can be bound without address reuse, and then it is the application that is refused.
        using var rival = new UdpClient(new IPEndPoint(IPAddress.Loopback, ownNetwork.Port));
        var refusal = Assert.Throws<PortUnavailableException>(() => UdpNetwork.Open(ownNetwork.Port, IPAddress.Loopback));
        Assert.StartsWith($"Cannot listen on UDP port {ownNetwork.Port}: ", refusal.Message);
        manager.StartUpCommunication();
        Assert.True(manager.isShutDown);
        Assert.EndsWith(refusal.Message, Assert.Single(stage.Log.Errors));
    }

    /// <summary>Runs frames while the other threads catch up: the wait is bounded by real time.</summary>
    private void RunUntil(Func<bool> condition) => Assert.True(SpinWait.SpinUntil(
        () =>
        {
            console.Tick();
            stage.Step();
            return condition();
        },
        Patience));
}
