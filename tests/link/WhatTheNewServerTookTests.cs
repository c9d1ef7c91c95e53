using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsClient;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// During a travel the old channel goes on sending, and once the console has switched it hands those datagrams to the new
/// server, whose fresh channel may take one for its own event of that id. The controller's own event of that id must not be
/// lost in its place.
/// </summary>
public sealed class WhatTheNewServerTookTests
{
    /// <summary>
    /// Home (A9) sends event 0; the controller sends QueryPlayerOrder (2E) as event 0, which home acknowledges. The travel
    /// begins, and the controller sends DialogReturn (30) as event 1 under packet id 01 on the old channel; the console has
    /// switched already and the game (29) takes it for its own event 1, and acknowledges it, before or after its opening has
    /// been taken on. The controller then sends Ready (29) and Withdraw (2C) on the new channel. The game holds DialogReturn
    /// as its event 1, so Withdraw must not go as event 1: a copy of DialogReturn does, which the game drops as a duplicate.
    /// So it goes on a later travel too. An acknowledgement that names another code or packet id, as a left server's late copy
    /// may, changes nothing.
    /// </summary>
    [Theory]
    [InlineData("30", 0, true, false, new[] { "00 29", "01 30 00 80", "02 2C" })]
    [InlineData("30", 0, false, false, new[] { "00 29", "01 30 00 80", "02 2C" })]
    [InlineData("30", 0, true, true, new[] { "00 29", "01 30 00 80", "02 2C" })]
    [InlineData("2E", 0, true, false, new[] { "00 29", "01 2C" })]
    [InlineData("30", 0x60, false, false, new[] { "00 29", "01 2C" })]
    public void AnEventOfTheOldChannelThatTheNewServerTookGoesAgainUnderItsIdInTheNewChannel(
        string ackedCode, int otherPacketId, bool isAckBeforeOpening, bool hasTravelledBefore, string[] expected)
    {
        using var rig = LinkRig.ConnectedByHand();
        if (hasTravelledBefore)
        {
            rig.Receive("A9 00 17 00 05 10");
            rig.TravelToFreshChannel("29", "F0");
            rig.TravelToFreshChannel("A9", "0A");
        }

        rig.Receive($"A9 {(hasTravelledBefore ? "02 17 01" : "00 17 00")} 05 10");
        rig.TakeSent();
        rig.User.Send(RemoteEvent.Code.QueryPlayerOrder);
        rig.Step();
        string queryPlayerOrder = rig.TakeSent(MESSAGE_CODE.Event)[0];
        rig.Receive($"8A {queryPlayerOrder[3..5]} 17 00 2E");
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.TakeSent();
        rig.User.Send(RemoteEvent.Code.DialogReturn, 0x00, 0x80);
        rig.Step();
        string dialogReturn = rig.TakeSent(MESSAGE_CODE.Event)[0];
        Assert.EndsWith("42 01 30 00 80", dialogReturn, StringComparison.Ordinal);
        string packetId = otherPacketId == 0 ? dialogReturn[3..5] : $"{otherPacketId:X2}";
        string gamesAck = $"0A {packetId} 17 01 {ackedCode}";
        if (isAckBeforeOpening)
        {
            rig.Receive(gamesAck);
        }

        rig.Receive("29 00 17 00 05 F0");
        rig.Step(2);
        rig.Receive("29 01 17 00 05 F0");
        rig.Step();
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
        if (!isAckBeforeOpening)
        {
            rig.Receive(gamesAck);
        }

        // The copy goes as soon as its id comes next, before the controller has anything more to send: a travel may follow.
        rig.TakeSent();
        rig.User.Send(RemoteEvent.Code.Ready);
        rig.Step();
        string[] sentFirst = EventsSent(rig);
        rig.User.Send(RemoteEvent.Code.Withdraw);
        rig.Step();
        Assert.Equal(expected[..^1], sentFirst);
        string[] sentInAll = [.. sentFirst, .. EventsSent(rig).Except(sentFirst)];
        Assert.Equal(expected, sentInAll);
    }

    /// <summary>The event id, code and payload of each event sent since the last call, once each.</summary>
    private static string[] EventsSent(LinkRig rig) =>
        [.. rig.TakeSent(MESSAGE_CODE.Event).Select(datagram => datagram[9..]).Distinct()]; // after [29][packet id][42]
}
