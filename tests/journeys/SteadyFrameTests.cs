using Kesp.Harness;

namespace Kesp.Tests;

public class SteadyFrameTests
{
    [Fact]
    public void AnIdleFrameRepaintsNothingAndABusyOneAllocatesNothing()
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(BusyPlay.Game());
        BusyPlay.ShowGame(rig.Console);
        rig.Wait(5);
        rig.Window.Paint();
        long picture = rig.Scene.PictureVersion;
        rig.Wait(5);
        Assert.Equal(picture, rig.Scene.PictureVersion);
        Assert.Equal(0, rig.Window.Paint().Length);

        BusyPlay.StartAction(rig.Console);
        var play = new BusyPlay(rig);
        BytesAllocatedInARound();
        int statesBefore = rig.Console.Controller.NumStates;

        Assert.Equal(0, BytesAllocatedInARound() + BytesAllocatedInARound());
        Assert.Equal(2 * BusyPlay.FramesPerRound, rig.Console.Controller.NumStates - statesBefore);
        Assert.True(rig.Console.LastState is { numTouches: 1, hasGyroInput: true });
        rig.Screenshot("busy");
        Assert.Empty(rig.Log.Errors);

        // Stepped by hand, since the console's share of a step does not count.
        long BytesAllocatedInARound()
        {
            long bytes = 0;
            for (int frame = 0; frame < BusyPlay.FramesPerRound; frame++)
            {
                play.Move();
                rig.Device.Clock.Advance(Stage.FrameSeconds);
                long before = GC.GetAllocatedBytesForCurrentThread();
                rig.Scene.RunFrame();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                rig.Network.Pump();
            }

            return bytes;
        }
    }
}
