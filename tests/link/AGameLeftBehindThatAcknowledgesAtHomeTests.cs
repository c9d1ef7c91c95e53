using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsClient;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A game left behind that still hears what the controller sends home, and acknowledges it as its own, played by hand: home is
/// 0x80 ("A9", acknowledging with "8A"), a game 0 ("29", acknowledging with "0A").
/// </summary>
public sealed class AGameLeftBehindThatAcknowledgesAtHomeTests
{
    /// <summary>
    /// Home, game, home again. Back home, the controller sends QueryPlayerOrder (2E) as event 0 and KeyboardInput (0C) as
    /// event 1; home takes both and acknowledges them, and the game left behind acknowledges the KeyboardInput too, before or
    /// after home. No travel is under way. Seconds later home launches a game, which opens a fresh channel with F0, and the
    /// controller sends Ready (29) and Withdraw (2C) to it.
    /// </summary>
    /// <remarks>
    /// Home took the KeyboardInput itself, so the game's acknowledgement is no new server taking it: the new game never had it,
    /// and must get only Ready and Withdraw, not a copy of what the player typed at home.
    /// </remarks>
    [Theory]
    [InlineData(false, 2.0)]
    [InlineData(true, 2.0)]
    [InlineData(false, 8.0)]
    public void WhatHomeTookGoesToNoGameLaunchedAfter(bool isGamesAckFirst, double secondsToTheLaunch)
    {
        using var rig = LinkRig.ConnectedByHand();
        string typed = TypeAtHome(rig);
        string[] acks = [$"8A {typed[3..5]} 17 {typed[9..11]} 0C", $"0A {typed[3..5]} 17 {typed[9..11]} 0C"];
        Array.ForEach(isGamesAckFirst ? acks.Reverse().ToArray() : acks, ack => rig.Receive(ack));
        Idle(rig, (int)(secondsToTheLaunch * 60));
        rig.Client.BeginServerTravel();
        rig.Step();

        Assert.Equal(["29", "2C"], WhatTheNewGameDelivers(rig));
    }

    /// <summary>
    /// As above, but the game left behind acknowledges the KeyboardInput at once, and home's acknowledgement comes after that:
    /// a second later, its acknowledgements of the resends meanwhile lost, or only once home has launched a game and the
    /// travel has begun.
    /// </summary>
    /// <remarks>Home took the KeyboardInput itself: the new game never had it, and must get only Ready and Withdraw.</remarks>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhatHomeTookLateGoesToNoGameLaunchedAfter(bool isHomesAckOnTheTravel)
    {
        using var rig = LinkRig.ConnectedByHand();
        string typed = TypeAtHome(rig);
        string homesAck = $"8A {typed[3..5]} 17 {typed[9..11]} 0C";
        rig.Receive($"0A {typed[3..5]} 17 {typed[9..11]} 0C");
        if (!isHomesAckOnTheTravel)
        {
            Idle(rig, 60);
            rig.Receive(homesAck);
        }

        rig.Step();
        rig.Client.BeginServerTravel();
        rig.Step();
        if (isHomesAckOnTheTravel)
        {
            rig.Receive(homesAck);
        }

        Assert.Equal(["29", "2C"], WhatTheNewGameDelivers(rig));
    }

    /// <summary>
    /// Home, game, home again; back home, the controller sends QueryPlayerOrder, which home acknowledges, and 1.6 s later
    /// KeyboardInput.
    /// </summary>
    /// <returns>The KeyboardInput's datagram.</returns>
    private static string TypeAtHome(LinkRig rig)
    {
        rig.Receive("A9 00 17 00 05 10");
        rig.TravelToFreshChannel("29", "F0");
        rig.TravelToFreshChannel("A9", "0A");
        rig.Step();
        rig.TakeSent();
        rig.User.Send(RemoteEvent.Code.QueryPlayerOrder);
        rig.Step();
        Array.ForEach(rig.TakeSent(MESSAGE_CODE.Event), sent => rig.Receive($"8A {sent[3..5]} 17 {sent[9..11]} 2E"));
        rig.Wait(1.6);
        rig.User.Send(RemoteEvent.Code.KeyboardInput, 0x41);
        rig.Step();
        return rig.TakeSent(MESSAGE_CODE.Event).Last(sent => sent.Split(' ')[4] == "0C");
    }

    /// <summary>Plays the given frames, with home's heartbeat.</summary>
    private static void Idle(LinkRig rig, int frames)
    {
        for (int frame = 1; frame <= frames; frame++)
        {
            rig.Step();
            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
        }
    }

    /// <summary>
    /// The new game opens a fresh channel with F0, and the controller sends it Ready and Withdraw. The game delivers in order
    /// what it takes, once each, and acknowledges each send.
    /// </summary>
    /// <returns>The code and payload of each event that the game delivers in 2 s.</returns>
    private static List<string> WhatTheNewGameDelivers(LinkRig rig)
    {
        rig.Receive("29 00 17 00 05 F0");
        rig.Step(2);
        rig.Receive("29 01 17 00 05 F0");
        rig.Step();
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
        rig.TakeSent();
        rig.User.Send(RemoteEvent.Code.Ready);
        rig.User.Send(RemoteEvent.Code.Withdraw);
        var delivered = new List<string>();
        var held = new Dictionary<byte, string>();
        byte next = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            rig.Step();
            foreach (string[] fields in rig.TakeSent(MESSAGE_CODE.Event).Select(sent => sent.Split(' ')))
            {
                held.TryAdd(Convert.ToByte(fields[3], 16), string.Join(' ', fields[4..]));
                while (held.Remove(next, out string? taken))
                {
                    next++;
                    delivered.Add(taken);
                }

                rig.Receive($"0A {fields[1]} 17 {fields[3]} {fields[4]}");
            }
        }

        return delivered;
    }
}
