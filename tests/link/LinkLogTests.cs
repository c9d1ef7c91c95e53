/*
 * Drives one console session with all conditional logging on, then searches the link's collected
 * log. Traffic goes both ways, events first and blob transfers after, and the assertions come last
 * because they read the whole log at once.
 */
using Kesp.Halvo;
using Kesp.TestConsole;
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>The lines that print only once a tester has switched them on.</summary>
public sealed class LinkLogTests : LogSwitchTest
{
    [Fact]
    public void WithEverythingOnEventsAreDecodedEveryTextIsFilledAndHeartbeatsStayHidden()
    {
        (CondLog.isOnFlipped, CondLog.frequencyMax) = (true, CondLog.Frequency.spam);
        using var rig = new TransferRig(retriever: TransferRig.Offer("up", [1, 2, 3], isStream: false));
        rig.Console.Controller.SendAppConnected("game", 0xABC);
        // The payload is little-endian: 7,0,0,0 prints as id=7 and 1,0,0,0 as width.
        rig.Console.Send(Code.OrbSetPropertyValue, 7, 0, 0, 0, 1, 0, 0, 0, 0);
        // Sent with no payload, so the decoder runs out of bytes and must log the event as
        // truncated.
        rig.Console.Send(Code.StateOfConsole);
        rig.Link.User.Send(Code.Account, (byte)PlayerAccountCode.SignOut);
        rig.Link.User.Send(Code.Heartbeat, 9);
        rig.Download(new GameAssets("game").Add("splash.orb", [1]));
        rig.Console.Blobs.Pull(rig.Console.Controller, "up").Wait();
        // Runs further frames so that lines still pending reach the log before it is searched.
        rig.Link.Wait(1);

        string[] expected =
        [
            "PacketEventXferProtocol:RemoteComm:Inbound]  <<< Processing received packet from queue: "
                + "Xid=0, Event='AppConnected'(game, hashDirectoryBlob=ABC)",
            "Xid=1, Event='OrbSetPropertyValue'(id=7, FlareOrbProp=width, )",
            "truncated event 0201",
            ">>> Sending: Xid=0, Event='Account'(SignOut)",
            "HostInfo: Send(Event): 29 00 05 00 0F 0B ",
            "BlobXfer:RemoteComm:Receive] BlobInfo: bytesPerPacket: 1024, hashOfData: 00000001, size: 1, packets: 1",
            "<<< Recieved 'BlobPacket'",
        ];
        Assert.All(expected, text => Assert.True(rig.Link.Log.Has(text), text));
        // "{0" would betray a format string logged without its arguments; the rest are heartbeat
        // and acknowledgement chatter, hidden even at the spam level.
        string[] unwanted = ["{0", "Event='Heartbeat'", "(Heartbeat)", "(EventAck)", "Recieved ACK", "ACK received"];
        Assert.All(unwanted, text => Assert.False(rig.Link.Log.Has(text), text));
    }
}
