using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>What the console hears of a controller's accounts.</summary>
internal static class AccountEvents
{
    /// <summary>Every account event that reaches the console from now on, over any link.</summary>
    public static List<ReceivedEvent> Record(Rig rig)
    {
        List<ReceivedEvent> sent = [];
        rig.Console.EventReceived += (_, received) =>
        {
            if (received.Code == Code.Account)
            {
                sent.Add(received);
            }
        };
        return sent;
    }

    /// <summary>The accounts that the console was asked to make or overwrite.</summary>
    public static List<(string Nick, string Guid, string Hash)> Creations(IEnumerable<ReceivedEvent> sent) =>
        [.. sent.Where(request => request.Payload[0] == (byte)PlayerAccountCode.CreationRequest).Select(request =>
        {
            var reader = request.Read();
            reader.ReadByte();
            var (nick, _, guid, hash) = (reader.ReadString(), reader.ReadString(), reader.ReadString(), reader.ReadString());
            return (nick, guid, hash);
        })];

    /// <summary>The guids that the console was asked to sign in.</summary>
    public static List<string> SignIns(IEnumerable<ReceivedEvent> sent) =>
        [.. sent.Where(request => request.Payload[0] == (byte)PlayerAccountCode.SignIn).Select(request =>
        {
            var reader = request.Read();
            (_, _, _) = (reader.ReadByte(), reader.ReadString(), reader.ReadString());
            return reader.ReadString();
        })];
}
