using System.Diagnostics;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// The project's test console over real sockets: nothing the controller sends reaches it for 8 s, while it sends 4 events
/// and resends them every 80 ms under its next packet ids, which wrap; then the way to it clears. Within 5 s it has heard all 4
/// acknowledged.
/// </summary>
public sealed class AcknowledgementsLostForAWhileOverSocketsTests
{
    /// <param name="lagGap">Frames between two that hold the main thread for up to 200 ms; 0 for none.</param>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void TheConsoleHearsItsEventsAcknowledgedOnceTheWayToItClears(int lagGap)
    {
        using var rig = new SocketRig(seed: 7);
        rig.RunUntil(() => rig.Console.Controllers.Count > 0, TimeSpan.FromSeconds(20), () => "a controller");
        var settled = Stopwatch.StartNew();
        rig.RunUntil(
            () => settled.Elapsed > TimeSpan.FromSeconds(3) && rig.Console.Controllers.All(controller => controller.IsIdle),
            TimeSpan.FromSeconds(20), () => "a settled link");
        rig.LagGap = lagGap;
        rig.LongestLag = TimeSpan.FromMilliseconds(200);

        // The way to the console alone, heartbeats included, is lost: it keeps the controller for longer than this.

        // Written on the frame's thread, which ticks the console.
        var sent = new List<string>();
        rig.Console.ShouldLoseSent = datagram =>
        {
            if ((datagram[0] & 0x1F) == 9)
            {
                sent.Add($"{datagram[1]:X2}/{datagram[3]}");
            }

            return false;
        };
        rig.Console.IncomingConditions = new NetworkConditions(Loss: 1);
        for (int i = 0; i < 4; i++)
        {
            rig.Console.Send(Code.Debug0, BitConverter.GetBytes(i));
        }

        var watch = Stopwatch.StartNew();
        rig.RunUntil(() => watch.Elapsed > TimeSpan.FromSeconds(8), TimeSpan.FromSeconds(10), () => "the blackout's end");
        rig.Console.IncomingConditions = new NetworkConditions();
        rig.RunUntil(
            () => rig.Console.Controllers.All(controller => controller.IsIdle), TimeSpan.FromSeconds(5),
            () => $"every event heard acknowledged; event datagrams sent since the blackout began, packet id/event id: {sent.Count}, the last {string.Join(' ', sent.TakeLast(8))}");
    }
}
