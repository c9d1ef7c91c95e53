/*
 * Measures the managed bytes that the test's thread allocates while the scene runs or paints, and
 * expects zero once warm-up is over. The tests bring a rig to a steady, busy state and then read
 * the thread's allocation counter just before and just after the call under test. Moving the play,
 * advancing the clock and pumping the network stay outside those readings.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

public class SteadyFrameTests
{
    [Fact]
    public void AnIdleFrameRepaintsNothingAndABusyOneAllocatesNothingNorDoesItsWholeRepaint()
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(BusyPlay.Game());
        BusyPlay.ShowGame(rig.Console);
        // The wait lets what is still moving come to rest, and the paint uses up what is pending,
        // so the version read next belongs to a still picture.
        rig.Wait(5);
        rig.Window.Paint();
        long picture = rig.Scene.PictureVersion;
        rig.Wait(5);
        Assert.Equal(picture, rig.Scene.PictureVersion);
        Assert.Equal(0, rig.Window.Paint().Length);

        BusyPlay.StartAction(rig.Console);
        var play = new BusyPlay(rig);
        // The result is dropped on purpose: allocations made only on first use fall into this
        // round and not into the two measured below.
        BytesAllocatedInARound();
        int statesBefore = rig.Console.Controller.NumStates;

        Assert.Equal(0, BytesAllocatedInARound() + BytesAllocatedInARound());
        // One state per frame over two rounds shows that the zero was not reached by frames that
        // sent nothing.
        Assert.Equal(2 * BusyPlay.FramesPerRound, rig.Console.Controller.NumStates - statesBefore);
        Assert.True(rig.Console.LastState is { numTouches: 1, hasGyroInput: true });
        rig.Screenshot("busy");
        Assert.Empty(rig.Log.Errors);

        long repaintBytes = 0;
        for (int frame = 0; frame < 20; frame++)
        {
            play.Move();
            rig.Step();
            rig.Window.Paint();
            // The paint before this takes up the step's own changes; invalidating then makes the
            // measured paint a repaint of the whole window.
            rig.Window.Invalidate();
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Window.Paint();
            repaintBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, repaintBytes);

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

    [Fact]
    public void ShakenDiceUnderRunningLightsArePaintedWithoutAllocating()
    {
        using var rig = Rig.PlayingAsGuest(buttons: 4);
        BusyPlay.StartAction(rig.Console);
        rig.Send(Code.DiceShakerOpen, 0);
        rig.Send(Code.DiceAdd, 12, 6);
        rig.Turn(DeviceOrientation.Portrait);
        rig.WaitUntil(() => rig.Root.diceShaker.state == DiceShaker.State.shaking);
        rig.Send(Code.DiceBoxLidClose);
        // Half a second of shaking and painting serves as warm-up before the measured second.
        rig.Shake(0.5, eachFrame: () => rig.Window.Paint());

        long bytes = 0;
        int unpainted = 0;
        rig.Shake(1, eachFrame: () =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // A frame that paints nothing would also allocate nothing, so empty paints are counted
            // and must come to 0 as well.
            int painted = rig.Window.Paint().Length;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            unpainted += painted == 0 ? 1 : 0;
        });

        Assert.Equal((0, 0L), (unpainted, bytes));
        rig.Screenshot("dice-shaken-lights");
    }
}
