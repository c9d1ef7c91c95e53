using Kesp.Halvo;
using Kesp.Harness;
using Xunit.Abstractions;
using static Kesp.Halvo.PlayerCommsClient;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A server, another, then the first relaunched with its first launch's very bytes under the same packet ids, some of its first
/// sends lost on the way or none, played by hand: home is "A9", a game "29". The servers left behind replay their last three
/// event datagrams, byte for byte, at a cadence of their own, which may pause or stop for good as the relaunch speaks. The
/// console hands every acknowledgement to the application that runs, which takes it by its event id, and resends what it has
/// not heard acknowledged under its next packet ids. The network may deliver a second copy of each of the relaunch's datagrams
/// a few frames later.
/// </summary>
public sealed class ARelaunchBesideItsOwnReplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// The relaunched server's kind; the last event of its first launch; how many more it sends after those; how many frames
    /// go by between two of its first sends (0: all before a frame has passed); the left servers' replay cadence in frames;
    /// the frame of the relaunch from which they are silent (0: never) and the frame from which they replay again (0: never);
    /// how often, in frames, the relaunch resends; after how many frames the network delivers a copy of each of the relaunch's
    /// datagrams (0: none); and the events whose first send is lost.
    /// </summary>
    [Theory]
    [InlineData("A9", 9, 3, 0, 18, 0, 0, 15, 0, new int[0])]
    [InlineData("A9", 9, 3, 3, 18, 0, 0, 15, 0, new int[0])]
    [InlineData("A9", 2, 3, 0, 18, 0, 0, 15, 0, new int[0])]
    [InlineData("A9", 2, 3, 3, 18, 0, 0, 15, 0, new int[0])]
    [InlineData("A9", 9, 3, 3, 18, 0, 0, 15, 6, new int[0])]
    [InlineData("A9", 2, 3, 3, 18, 0, 0, 15, 6, new int[0])]
    [InlineData("29", 12, 0, 3, 18, 0, 0, 15, 0, new int[0])]
    [InlineData("29", 12, 0, 3, 18, 0, 0, 15, 6, new int[0])]
    [InlineData("29", 2, 3, 0, 18, 0, 0, 15, 0, new int[0])]
    [InlineData("29", 2, 3, 3, 18, 0, 0, 15, 6, new int[0])]
    [InlineData("29", 12, 0, 0, 18, 0, 0, 30, 6, new int[0])]
    [InlineData("A9", 9, 3, 0, 18, 0, 0, 15, 0, new[] { 5 })]
    [InlineData("A9", 9, 3, 0, 18, 0, 0, 15, 0, new[] { 1 })]
    [InlineData("A9", 9, 3, 3, 18, 0, 0, 15, 0, new[] { 5 })]
    [InlineData("A9", 9, 3, 3, 18, 0, 0, 15, 6, new[] { 5 })]
    [InlineData("A9", 9, 3, 0, 18, 0, 0, 60, 0, new[] { 5 })]
    [InlineData("29", 12, 0, 0, 18, 0, 0, 15, 0, new[] { 10 })]
    [InlineData("29", 12, 0, 3, 18, 0, 0, 15, 0, new[] { 10 })]
    [InlineData("29", 12, 0, 0, 18, 0, 0, 15, 0, new[] { 9 })]
    [InlineData("29", 12, 0, 0, 18, 0, 0, 60, 0, new[] { 9 })]
    [InlineData("29", 12, 3, 0, 18, 0, 0, 15, 0, new[] { 10 })]
    [InlineData("29", 12, 0, 3, 18, 0, 0, 15, 6, new[] { 10 })]
    [InlineData("A9", 9, 3, 0, 87, 0, 0, 15, 0, new int[0])]
    [InlineData("A9", 9, 3, 0, 93, 0, 0, 15, 0, new int[0])]
    [InlineData("A9", 9, 3, 3, 87, 0, 0, 15, 6, new[] { 5 })]
    [InlineData("29", 12, 0, 3, 18, 30, 0, 15, 0, new int[0])]
    [InlineData("29", 12, 0, 3, 18, 30, 150, 15, 6, new int[0])]
    [InlineData("A9", 9, 3, 3, 18, 20, 100, 15, 0, new[] { 5 })]
    public void EveryEventOfTheRelaunchIsDeliveredWithinAResendOrTwo(
        string kind, int firstLast, int more, int spreadFrames, int replayFrames, int silentFrom, int resumeFrom,
        int resendFrames, int copyFrames, int[] lost)
    {
        using var rig = LinkRig.ConnectedByHand();
        string other = kind == "A9" ? "29" : "A9";
        var replays = new List<string[]>();
        var copies = new List<(int Frame, string Datagram)>();
        int frames = 0;
        int relaunchFrame = -1;
        bool IsReplaying()
        {
            int since = relaunchFrame < 0 ? -1 : frames - relaunchFrame;
            return silentFrom == 0 || since < silentFrom || (resumeFrom > 0 && since >= resumeFrom);
        }

        void Frame()
        {
            rig.Step();
            frames++;
            foreach (var copy in copies.Where(copy => copy.Frame == frames).ToList())
            {
                rig.Receive(copy.Datagram);
                copies.Remove(copy);
            }

            if (frames % replayFrames == 0 && IsReplaying())
            {
                replays.ForEach(datagrams => Array.ForEach(datagrams, datagram => rig.Receive(datagram)));
            }
        }

        void Play(double seconds)
        {
            for (int frame = 0; frame < Math.Round(seconds * 60); frame++)
            {
                Frame();
            }
        }

        string First(int id) => id == 0 ? $"{kind} 00 17 00 05 0F" : $"{kind} {id:X2} 17 {id:X2} 05 {0x10 + id:X2}";
        for (int id = 0; id <= firstLast; id++)
        {
            rig.Receive(First(id));
        }

        Play(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        replays.Add([.. Enumerable.Range(Math.Max(0, firstLast - 2), Math.Min(3, firstLast + 1)).Select(First)]);

        string Other(int id) => id == 0 ? $"{other} 00 17 00 05 F0" : $"{other} {id:X2} 17 {id:X2} 05 {0x40 + id:X2}";
        for (int id = 0; id <= 6; id++)
        {
            rig.Receive(Other(id));
        }

        Play(1.6);
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
        rig.Client.BeginServerTravel();
        rig.Step();
        replays.Add([.. Enumerable.Range(4, 3).Select(Other)]);
        rig.User.Events.Clear();
        rig.TakeSent();
        relaunchFrame = frames;

        // The relaunch: the first launch's very datagrams, then more of its own, each under the packet id of its event id.

        int last = firstLast + more;
        var unacknowledged = new SortedDictionary<int, string>();
        byte packet = 0;
        var dropped = new HashSet<int>(lost);
        void Put(int id, string datagram)
        {
            if (dropped.Remove(id))
            {
                return;
            }

            rig.Receive(datagram);
            if (copyFrames > 0)
            {
                copies.Add((frames + copyFrames, datagram));
            }
        }

        void Send(int id, string payload)
        {
            Put(id, $"{kind} {packet++:X2} 17 {id:X2} 05 {payload}");
        }

        int sent = 0;
        void SendNext()
        {
            string payload = sent <= firstLast ? First(sent)[^2..] : $"{0x10 + sent:X2}";
            unacknowledged[sent] = payload;
            Send(sent++, payload);
        }

        while (spreadFrames == 0 && sent <= last)
        {
            SendNext();
        }

        int deliveredFrame = -1;
        for (int frame = 1; frame <= 60 * 8; frame++)
        {
            Frame();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            if (sent <= last && frame % spreadFrames == 0)
            {
                SendNext();
            }

            if (frame % resendFrames == 0)
            {
                foreach (var (id, payload) in unacknowledged.ToList())
                {
                    Send(id, payload);
                }
            }

            deliveredFrame = deliveredFrame < 0 && rig.Payloads().Length >= last + 1 ? frame : deliveredFrame;
        }

        output.WriteLine($"delivered by frame {deliveredFrame}; sent through frame {(spreadFrames == 0 ? 0 : spreadFrames * last)}");
        output.WriteLine("delivered: " + string.Join(" ", rig.Payloads()));
        output.WriteLine("unacknowledged: " + string.Join(" ", unacknowledged.Keys));
        output.WriteLine("reconnected: " + rig.HasReconnected);
        Assert.Empty(unacknowledged);
        Assert.Equal(
            ["0F", .. Enumerable.Range(1, last).Select(id => $"{0x10 + id:X2}")],
            rig.Payloads());
        Assert.False(rig.HasReconnected);
        Assert.InRange(deliveredFrame, 0, (spreadFrames * last) + (3 * resendFrames));
    }
}
