/*
 * Plays a console's side of the discovery protocol against a client link and checks what the link
 * sends, lists and chooses. A LinkRig stands between them: Receive hands the link a datagram
 * written as hex, AddConsole puts a simulated console on the network, and Step, Wait and WaitUntil
 * let time run. A connection goes from broadcast (00) over reply (01) and request (02) to
 * confirmation (03), so a test has to feed messages in that order. TakeSent empties the list of
 * sent messages, so each check sees what was sent since the one before.
 */
using System.Net;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

public sealed class DiscoveryTests
{
    /// <summary>
    /// The string as it travels: a two-byte length, low byte first (0B 00 is 11), then the eleven
    /// bytes themselves.
    /// </summary>
    private const string OwnAddressText = "0B 00 31 39 32 2E 31 36 38 2E 31 2E 35";

    [Fact]
    public void TheLinkSpeaksItsMessagesByteForByte()
    {
        using var rig = new LinkRig();
        rig.Step();
        Assert.Equal("255.255.255.255:2015", rig.Network.Record[0].Target.ToString());
        Assert.Equal([$"00 {OwnAddressText} 01 53 00 00 00 00 E0 07 F0 03 00 00 00 00 00 00 00 00"], rig.TakeSent());

        // Low bytes come first here too: an empty string, the one-letter name (0100 41), type 00
        // and caps 0x0010. The link answers the sender directly instead of broadcasting again.
        rig.Receive("01 0000 0100 41 00 1000");
        Assert.Equal("192.168.1.23:2015", rig.Network.Record[^1].Target.ToString());
        Assert.Equal([$"02 {OwnAddressText} 00 00 00 00"], rig.TakeSent());

        // The confirmation hands out host id 42, which returns in the messages with code 05 and in
        // the disconnect. The byte after it in the 05 messages counts up from 00.
        rig.Receive("03 42 01");
        rig.Wait(1.2);
        Assert.Equal(["05 42 00", "05 42 01"], rig.TakeSent());

        rig.Client.ClientDisconnect("Bye");
        Assert.Equal([$"04 {OwnAddressText} 42 01"], rig.TakeSent());
        Assert.Equal("Bye", rig.Client.reasonDisconnected);
        Assert.False(rig.Client.serverConnectionInfo!.isConnected);
    }

    /// <summary>
    /// Fields that the reply leaves out get defaults, and these depend on where it ends. With a
    /// name but no type, the type is HalvoConsole and the caps are 3; with type 02 and no caps they
    /// are 0. The three replies that have a name but no caps cost one warning each. Caps 1280 read
    /// as 0x8012, and 03020500 as version 0x050203; the three bytes 010203 are too few for a
    /// version, so 67338 stands in without a warning.
    /// </summary>
    [Theory]
    [InlineData("01 0100 78", "", ServerType.HalvoConsole, 0, 0, 0)]
    [InlineData("01 0100 78 0200 4869", "Hi", ServerType.HalvoConsole, 3, 67338, 1)]
    [InlineData("01 0100 78 0200 4869 00", "Hi", ServerType.HalvoConsole, 3, 67338, 1)]
    [InlineData("01 0100 78 0200 4869 02", "Hi", ServerType.HalvoHome_Android, 0, 67338, 1)]
    [InlineData("01 0100 78 0200 4869 06 1280 010203", "Hi", ServerType.HalvoHome_LINUX, 0x8012, 67338, 0)]
    [InlineData("01 0100 78 0200 4869 04 0100 03020500", "Hi", ServerType.HalvoHome_Windows, 1, 0x050203, 0)]
    public void AReplyMayEndAfterAnyField(string reply, string name, ServerType type, int caps, uint version, int warnings)
    {
        using var rig = new LinkRig();
        rig.Step();
        rig.Receive(reply);

        Assert.Equal(name, Assert.Single(rig.Client.listServerIPAddresses).consoleName);
        Assert.Equal(
            (type, (NodeCaps)caps, version), (rig.Client.serverType, rig.Client.serverCapsCrnt, rig.Client.halvoApiVersion));
        Assert.Equal(warnings, rig.Log.Warnings.Count);
    }

    [Fact]
    public void TheUserChoosesFromTheListAndGetsThatConsolesValues()
    {
        using var rig = new LinkRig(allowServerSelection: true);
        var den = rig.AddConsole(new() { Name = "Den", Type = ServerType.HalvoHome_OSX, ApiVersion = 7 });
        var loft = rig.AddConsole(new() { Name = "Loft" }, "192.168.1.24");
        rig.Step();
        Assert.True(rig.Client.isUpdatedListServer);
        // The flag has to stay down from here on, though a differing reply comes from a listed
        // address and the wait spans a further broadcast round.
        rig.Client.ClearUpdatedListServerIPAddressesFlag();
        rig.Receive("01 0000 0100 41 00 1000");
        rig.Wait(4);
        Assert.False(rig.Client.isUpdatedListServer);
        Assert.Equal(["Den", "Loft"], rig.Client.listServerIPAddresses.Select(server => server.consoleName));

        // An address that is not in the list chooses nothing, so the broadcast goes on.
        rig.Client.SelectServer("192.168.1.99");
        Assert.True(rig.Client.IsBroadcasting);
        rig.Client.SelectServer(LinkRig.ConsoleIP);
        // Only the chosen console may confirm; this confirmation comes from the other one and
        // leaves the handshake open.
        rig.Receive("03 42 01", from: "192.168.1.24");
        Assert.True(rig.Client.IsHandshaking);

        rig.WaitUntil(() => rig.Client.IsConnected, 3);
        Assert.Equal(
            (ServerType.HalvoHome_OSX, 7u, 23), (rig.Client.serverType, rig.Client.halvoApiVersion, rig.Client.serverHostId));
        Assert.Equal((1, 0), (den.Controllers.Count, loft.Controllers.Count));
    }

    [Fact]
    public void OneLoopBroadcastsEveryThreeSecondsUntilConnected()
    {
        using var rig = new LinkRig();
        rig.Wait(1);
        rig.Client.ClientDisconnect("Manual Abort");
        rig.Client.checkForServer();
        // The broadcasts fall at about 0, 1 and 4 s, since the restart at 1 s begins a new rhythm.
        // A first loop that had survived the disconnect would add its own near 3 and 6 s.
        rig.Wait(5.5);
        Assert.Equal(["00", "00", "00"], rig.TakeSent().Select(hex => hex[..2]));

        // The first confirmation is lost; the next broadcast's reply repeats the request.
        int confirmations = 0;
        // The code is compared first, so the counter moves for confirmations alone and just the
        // first of them is lost.
        rig.Network.ShouldLose = datagram => datagram.Code == MESSAGE_CODE.ServerConfirmConnect && confirmations++ == 0;
        rig.Connect();
        // Seven seconds have room for two more rounds, so a loop that ran on after connecting
        // would raise the count above two.
        rig.Wait(7);
        Assert.Equal(2, rig.TakeSent(MESSAGE_CODE.ClientBroadcast).Length);

        rig.Client.ClientForceReconnect("Again");
        rig.Step();
        Assert.Single(rig.TakeSent(MESSAGE_CODE.ClientBroadcast));
    }

    [Fact]
    public void AForcedAddressIsChosenWhoeverAnswersAndTellsLaterWhatItIs()
    {
        using var rig = new LinkRig();
        // The preference has to be set before the first step, in which the link takes it up and
        // lists the address under a placeholder name.
        rig.Scene.Preferences.SetString("DB_ForcedServerIP", "192.168.1.40");
        rig.Step();
        Assert.Equal("<not found>", Assert.Single(rig.Client.listServerIPAddresses).consoleName);

        rig.Receive("01 0000 0100 41 00 1000");
        Assert.Equal(("192.168.1.40", (NodeCaps)0), (rig.Client.serverIPAddress, rig.Client.serverCapsCrnt));

        rig.AddConsole(new() { Type = ServerType.HalvoHome_iOS }, "192.168.1.40");
        rig.WaitUntil(() => rig.Client.IsConnected);
        Assert.Equal((ServerType.HalvoHome_iOS, ConsoleOptions.AllCaps), (rig.Client.serverType, rig.Client.serverCapsCrnt));
    }

    [Fact]
    public void AForcedAddressThatIsNoneLeavesTheLinkSearching()
    {
        using var rig = new LinkRig();
        // 400 is beyond the 255 that a part of an IPv4 address can hold, so there is nothing to
        // connect to; the one error names the text.
        rig.Client.ClientSetForcedServerIP("192.168.1.400");
        rig.AddConsole();
        rig.Step();

        Assert.True(rig.Client.IsBroadcasting);
        Assert.Contains("192.168.1.400", Assert.Single(rig.Log.Errors));
    }

    [Fact]
    public void AnOldServersConfirmationLeavesTheHostIdToTheOwnAddress()
    {
        using var rig = new LinkRig();
        rig.Step();
        rig.Receive("01 0000");
        // The confirmation ends after the id, without the 01 that the other tests send, so 42 is
        // not taken as the host id; it becomes 5, the last number of the own address.
        rig.Receive("03 42");

        Assert.True(rig.Client.IsConnected);
        Assert.Equal(5, rig.Client.myHostId);
    }

    [Fact]
    public void AnyNumberOfConsolesCanBeUsedInOneRunEvenWithOneHostId()
    {
        using var rig = new LinkRig();
        // Twelve different consoles, then the first address again, then one that shares its last
        // number, 23, with an earlier console on another network.
        string[] addresses = [.. Enumerable.Range(20, 12).Select(id => $"192.168.1.{id}"), "192.168.1.20", "10.0.0.23"];
        rig.Step();
        foreach (var (index, address) in addresses.Index())
        {
            var options = new ConsoleOptions { Caps = index % 2 == 0 ? NodeCaps.PersistentConnection : NodeCaps.FirehoseEvents };
            options = address == "10.0.0.23" ? options with { Caps = NodeCaps.GuestNames } : options;
            using var console = rig.AddConsole(options, address);
            rig.Client.ClientForceReconnect("Next");
            console.WaitForController().Send(RemoteEvent.Code.PlayerCount, (byte)index);
            // The user's events pile up over all rounds, so the count expected after round index
            // is index + 1.
            rig.WaitUntil(() => rig.User.Events.Count == index + 1);

            Assert.Equal(options.Caps, rig.Client.serverCapsCrnt);
            Assert.Equal(new IPEndPoint(IPAddress.Parse(address), 2015), rig.Client.serverConnectionInfo!.hostInfo!.ipEndPoint);
        }
    }
}
