using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>
/// A home left behind that replays its last events fast for a moment and goes silent, beside the idle home of its kind that
/// runs now and speaks later, played by hand: the homes are those of <see cref="IdleHomeBesideALeftHome"/>, home is 0x80
/// ("A9"), payloads are player counts (code 05).
/// </summary>
public sealed class ALeftHomesFastReplayStopsTests
{
    private static readonly string PreLaunchGame = $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}";

    /// <summary>
    /// A second after home 2 went idle, home 1, left behind, replays its 6 to 13 every given number of frames for the given
    /// seconds, under packet ids that run on from its own, and is heard no more. The given seconds after its first replay home
    /// 2 sends its own 6, and the given seconds after that its own 7 to 9, under its next packet ids from 07 on, resending what
    /// is unacknowledged every 0.25 s, heartbeating. Home 2's own 6, 8 and 9 are delivered in their turn, and neither of home
    /// 1's 8 and 9: where home 1's 7 went in home 2's place the link may connect afresh, but what home 2 sent after it is its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(3, 0.6, 2.0, 5.0)]
    [InlineData(3, 0.6, 2.0, 6.0)]
    [InlineData(15, 0.7, 2.0, 5.0)]
    [InlineData(3, 0.6, 6.0, 5.0)]
    [InlineData(15, 3.0, 2.0, 5.0)]
    [InlineData(6, 0.7, 1.0, 4.5)]
    public void HomesOwnLaterEventsAreDelivered(int everyFrames, double replaySeconds, double own6Seconds, double laterSeconds)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: false);
        string log = Play(rig, IdleHomeBesideALeftHome.ReplayHome1sLast, everyFrames, replaySeconds, own6Seconds, laterSeconds, 9);
        string why = $"delivered {log}\n{string.Join('\n', rig.Log.Warnings)}";
        string[] payloads = rig.Payloads();
        Assert.True(payloads.Length >= 4 && payloads[0] == "36" && payloads[2] == "38" && payloads[3] == "39", why);
        Assert.DoesNotContain(payloads, payload => Convert.ToInt32(payload, 16) is 0x18 or 0x19);
    }

    /// <summary>
    /// As above, home 1's 13 announcing a game, and home 2 sending its own 7 to 13 later: home 1's stale announcement is not
    /// delivered, and home 2's 8 to 13 are.
    /// </summary>
    [Theory]
    [InlineData(3, 0.6, 2.0, 5.0)]
    [InlineData(6, 0.7, 1.0, 4.5)]
    public void AStaleAnnouncementIsNotDelivered(int everyFrames, double replaySeconds, double own6Seconds, double laterSeconds)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 13; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} {(id == 13 ? PreLaunchGame : $"05 {0x10 + id:X2}")}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        rig.Receive("29 02 17 01 05 21");
        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        for (int id = 1; id <= 5; id++)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x30 + id:X2}");
        }

        rig.Step();
        rig.User.Events.Clear();
        void Replay(LinkRig rig, ref byte packet)
        {
            for (int id = 6; id <= 13; id++)
            {
                rig.Receive($"A9 {packet++:X2} 17 {id:X2} {(id == 13 ? PreLaunchGame : $"05 {0x10 + id:X2}")}");
            }
        }

        string log = Play(rig, Replay, everyFrames, replaySeconds, own6Seconds, laterSeconds, 13);
        string why = $"delivered {log}\n{string.Join('\n', rig.Log.Warnings)}";
        string[] payloads = rig.Payloads();
        Assert.DoesNotContain($"{(int)ConsoleState.PreLaunchGame:X2}", payloads);
        Assert.True(payloads.Length >= 8 && payloads.Skip(2).Take(6).SequenceEqual(["38", "39", "3A", "3B", "3C", "3D"]), why);
    }

    private delegate void Replayer(LinkRig rig, ref byte packet);

    /// <summary>Plays home 1's replays and home 2's sends as given; returns what was delivered, and when.</summary>
    private static string Play(
        LinkRig rig, Replayer replay, int everyFrames, double replaySeconds, double own6Seconds, double laterSeconds, int home2Last)
    {
        byte stale = 0x0E;
        var log = new TimedDeliveries(rig);
        int frame = 0;
        int first = 60, own6 = first + (int)(own6Seconds * 60), later = own6 + (int)(laterSeconds * 60);
        rig.TakeSent();
        var home2 = new ByHandFirehose(rig, "A9", 7);
        for (; frame < later + 60 * 12; frame++)
        {
            if (frame >= first && frame <= first + (int)(replaySeconds * 60) && (frame - first) % everyFrames == 0)
            {
                replay(rig, ref stale);
            }

            if (frame == own6)
            {
                home2.Send(6, "36");
            }

            if (frame == later)
            {
                for (int id = 7; id <= home2Last; id++)
                {
                    home2.Send(id, $"{0x30 + id:X2}");
                }
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            if (frame > own6)
            {
                home2.TakeAcknowledgements();
                if ((frame - own6) % 15 == 0)
                {
                    home2.ResendUnacknowledged();
                }
            }
            else
            {
                rig.TakeSent();
            }

            log.Note(frame);
        }

        string delivered = log.ToString();
        Console.WriteLine($"every {everyFrames} for {replaySeconds} s, own 6 at {own6Seconds}, later {laterSeconds} s: {delivered}; reconnected: {rig.HasReconnected}");
        return delivered;
    }
}
