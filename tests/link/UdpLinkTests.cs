/*
 * Plays the controller's link against a simulated console through real UDP sockets, so thread
 * timing and datagram order vary from run to run. Four tests drive both ends through a
 * LoopbackRig; the last builds its own manager, because it needs a port that is already taken.
 * Since the receive thread works beside the frames, the tests wait for a condition before they
 * judge a result, and what crosses from that thread is read only once a flag or count shows it was
 * written.
 */
using System.Net;
using System.Net.Sockets;
using Kesp.Extensions;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;
using static Kesp.Tests.TransferRig;

namespace Kesp.Tests;

/// <summary>The link on real sockets and threads, over loopback.</summary>
public sealed class UdpLinkTests
{
    [Fact]
    public void EventsAndControlsCrossALossyLoopback()
    {
        // Below 256, so that each index fits the single payload byte without wrapping and a lost,
        // doubled or swapped event shows in the comparison.
        const int total = 250;
        using var rig = new LoopbackRig();
        var (console, user) = (rig.Console, rig.User);
        console.Conditions = NetworkConditions.Dreadful;
        console.Controller.AssignSlot();
        user.Controls.homeButton = true;
        for (int i = 0; i < total; i++)
        {
            console.Send(Code.Debug0, (byte)i);
            user.Send(Code.Debug0, (byte)i);
        }

        // The user's list holds one event ahead of the numbered ones, hence more than 250 here and
        // the Skip(1) below; the console's list is compared from its first.
        rig.RunUntil(() => user.Events.Count > total && console.Controller.Events.Count >= total && console.LastState.homeButton);
        Assert.Equal(Enumerable.Range(0, total), user.Events.Skip(1).Select(received => (int)received.Payload[0]));
        Assert.Equal(Enumerable.Range(0, total), console.Controller.Events.Select(received => (int)received.Payload[0]));
    }

    [Fact]
    public void BlobsCrossALossyLoopbackWhileTheFramesGoOn()
    {
        byte[] down = Noise(300_000, 1), up = Noise(300_000, 2);
        using var rig = new LoopbackRig(Offer("up", up, isStream: false));
        rig.Console.Conditions = NetworkConditions.Dreadful;
        rig.Console.Blobs.Game.Add("down", down);
        byte[]? received = null;

        // A failed transfer yields an empty array rather than null, so the wait below ends and the
        // comparison fails, instead of running until patience is out.
        rig.Xfer.RequestBlob("down", "down".HashLC(), false, data => received = data.didXferSucceed ? data.blobBytes : []);
        var pull = rig.Console.Blobs.Pull(rig.Console.Controller, "up");
        rig.RunUntil(() => received is not null && pull.IsDone);

        Assert.True(down.SequenceEqual(received!) && up.SequenceEqual(pull.Bytes!));
    }

    [Fact]
    public void NeitherThreadAllocatesForControlsOrHeartbeats()
    {
        const int rounds = 8;
        using var rig = new LoopbackRig();
        var receiveThreadBytes = new long[rounds];
        var mainThreadBytes = new long[rounds];
        int numReadings = 0;
        // Runs on the receive thread, whose own allocation counter can be read only from there.
        // The reading is stored before the count rises, so a main thread that sees the count above
        // a round finds that round's slot filled.
        rig.Client.OnCustomPacketArrived += _ =>
        {
            receiveThreadBytes[numReadings] = GC.GetAllocatedBytesForCurrentThread();
            Interlocked.Increment(ref numReadings);
        };
        rig.User.Controls.SetControllerIndex(0);
        for (int round = 0; round < rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 50; frame++)
            {
                // Flipped each frame, so that the controls keep changing while allocations are
                // measured.
                rig.User.Controls.homeButton = frame % 2 == 0;
                rig.Step();
                rig.Console.Controller.SendDatagram(0x05, 0x00);
                rig.Console.Controller.SendDatagram(0x08, (byte)frame, 0x01, 0x00, 0x00);
            }

            // Read before the 0x06 datagram goes out, so the marker and the wait for it are not
            // charged to the round.
            mainThreadBytes[round] = GC.GetAllocatedBytesForCurrentThread() - before;
            rig.Console.Controller.SendDatagram(0x06);

            // Without frames: they would fill the socket while the receive thread waits for a core, and a reading could be lost.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref numReadings) > round, LoopbackRig.Patience));
            rig.Console.Tick();
        }

        // A lock allocates once, when two threads first meet at it; what a datagram allocated would be in every round.
        Assert.True(mainThreadBytes.Count(bytes => bytes != 0) <= 1, $"The rounds allocated {string.Join(", ", mainThreadBytes)} bytes.");
        // The counter is cumulative, so eight readings give seven differences: 5000, 5040, 5040
        // would give 40 and 0, which the check below allows as a single allocating round.
        var receiveRounds = receiveThreadBytes.Zip(receiveThreadBytes.Skip(1), (earlier, later) => later - earlier).ToArray();
        Assert.True(receiveRounds.Count(bytes => bytes != 0) <= 1, $"The rounds allocated {string.Join(", ", receiveRounds)} bytes.");
    }

    [Fact]
    public void ShuttingDownLeavesNoThreadOrSocketAndSaysSoInOneLine()
    {
        using var rig = new LoopbackRig();
        Thread? receiveThread = null;
        rig.Client.OnCustomPacketArrived += _ => receiveThread = Thread.CurrentThread;
        rig.Console.Controller.SendDatagram(0x06);
        rig.RunUntil(() => receiveThread is not null);

        // Searching again, so that the broadcast loop does not end by itself.
        rig.Console.IsSilent = true;
        rig.Client.ClientForceReconnect("Again");
        // From here the list gathers only the loops of the new search; the receive thread caught
        // earlier is appended again for the check below.
        rig.Network.LoopThreads.Clear();
        rig.RunUntil(() => rig.Network.LoopThreads.Count > 1);
        rig.Log.Clear();
        rig.Manager.ShutDownCommunication();

        Assert.DoesNotContain(rig.Network.LoopThreads.Append(receiveThread!), thread => thread.IsAlive);
        Assert.False(rig.Client.isListenActive);
        var nowhere = new IPEndPoint(IPAddress.Loopback, rig.Console.Port);
        // A disposed socket throws before anything is sent, so the destination need only be well
        // formed.
        Assert.All(rig.Network.Sockets, socket => Assert.Throws<ObjectDisposedException>(() => socket.Send([0], nowhere)));
        Assert.Empty(rig.Log.Errors);
        // The dot does not match a newline, so with both anchors the whole warning must be one
        // line.
        Assert.Matches(@"\A.*Normal socket listening interrupted to exit\..*Stack Trace:none\z", Assert.Single(rig.Log.Warnings));
    }

    [Fact]
    public void APortThatIsTakenGetsOneClearLine()
    {
        // Port 0 lets the system pick a free port, which the rival then holds until the test ends.
        using var rival = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)rival.Client.LocalEndPoint!).Port;
        using var network = UdpNetwork.Open(0, IPAddress.Loopback);
        using var stage = new Harness.Stage();
        var manager = stage.Scene.Root.Add(new PlayerCommsManagerClient
        {
            Network = network,
            Options = new() { DiscoveryAddress = IPAddress.Loopback, ClientPort = port },
        });

        stage.Step();

        Assert.True(manager.isShutDown);
        Assert.Matches($@"\A.*Cannot listen on UDP port {port}: .+\.\z", Assert.Single(stage.Log.Errors));
    }
}
