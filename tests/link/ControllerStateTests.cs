/*
 * Checks the controller's state datagrams: when they are sent, how each input is packed, and that
 * steady sending allocates nothing. The tests set inputs on the rig's user and step frames, then
 * compare bytes or what the simulated console read. No state goes out before a slot is set, so
 * each test that expects one sent sets it first.
 */
using Kesp.Engine;
using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

public sealed class ControllerStateTests
{
    [Fact]
    public void NothingGoesBeforeASlotAndNothingAfterTheAcknowledgement()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.User.Controls.homeButton = true;
        rig.Step();
        Assert.Empty(rig.TakeSent());

        // The fourth frame is at 67 ms; the repeat keeps the time stamp of the change.
        rig.User.Controls.SetControllerIndex(9);
        rig.Step(2);
        // It names the state's 0B 01, which ends the repeats: twenty more frames add no third
        // datagram.
        rig.Receive("08 01 17 0B 01");
        rig.Step(20);
        Assert.Equal(["07 00 42 0B 01 02 00 43 00", "27 01 42 0B 01 02 00 43 00"], rig.TakeSent());
        Assert.Equal(1, rig.User.Controls.controllerIndex);
    }

    /// <summary>
    /// 68 400 050 modulo 65 536 is 46 002, or B3B2, sent low byte first. Seconds held in a float
    /// would be too coarse here, with steps of about 7.8 ms.
    /// </summary>
    [Fact]
    public void AfterNineteenHoursTheTimeStampStillCountsMilliseconds()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Device.Clock.Advance(TimeSpan.FromHours(19));
        rig.Receive("05 00");
        rig.User.Controls.SetControllerIndex(0);
        rig.User.Controls.homeButton = true;
        rig.Step();

        // 68 400 050 ms since the start, in the low 16 bits.
        Assert.Equal(["07 00 42 0B 01 02 00 B2 B3"], rig.TakeSent(MESSAGE_CODE.ControllerInput));
    }

    [Fact]
    public void EveryBlockHasItsPlaceAndTheConsoleReadsThemBack()
    {
        using var rig = new LinkRig();
        var console = rig.Connect();
        var controls = UseEverything(rig);
        // Accelerometer and disc offsets are 16-bit in units of 1/4096 (-1 is F000), button
        // touches run to 3F, and a finger's x and y take 12 bits each, 0.5 being 200. Pressure 9
        // is capped at 7 and sits in the top three bits: E0.
        Assert.Equal(
            "F9 94 02 02" + " 00 10 00 F0 00 08" + " 03 08 20 80" + " 00 04 00 F8 80" + " 20 3F 00 10"
            + " 00 02 10 00 04 30" + " E0 20 03 04",
            Hex(controls));

        // The position stream takes the second finger's place, in whole numbers.
        (controls.isPosStreamUpdated, controls.posStream) = (true, new Vector2(300.9f, 4095));
        // 300.9 is cut to 300 (12C) and 4095 is FFF, packed as 2C F1 FF; the stream has pressure 0
        // and finger id FF.
        Assert.EndsWith("00 02 10 2C F1 FF E0 00 03 FF", Hex(controls));

        console.Controller.AssignSlot(3);
        rig.Step(3);
        var state = console.LastState;
        Assert.Equal([false, true, false, true], Enumerable.Range(0, 4).Select(state.ActionButton));
        Assert.Equal(
            (DeviceOrientation.Portrait, controls.accelermeter, controls.discOffset),
            (state.uiOrientation, state.accelermeter, state.discOffset));
        Assert.Equal([new(0.5f, 0.25f), new(300, 4095)], state.touches);
        Assert.Equal([7, 0], state.touchPressures);

        // The position stream is still on, so the count in the fourth byte is 1 without any
        // finger.
        controls.numTouches = 0;
        Assert.StartsWith("F9 94 02 01", Hex(controls));
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var rig = new LinkRig();
        rig.Network.IsRecording = false;
        var console = rig.Connect();
        var controls = UseEverything(rig);
        console.Controller.AssignSlot();
        // A first round leaves one-time allocations outside the measurement.
        Play();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a zero that only means nothing was sent: two rounds make 240 changed
        // frames and ten seconds of waiting.
        Assert.True(console.Controller is { NumStates: > 200, NumHeartbeats: > 10 });

        void Play()
        {
            for (int frame = 0; frame < 120; frame++)
            {
                // Each step is about 34 units of 1/4096, so every frame has a new state to send.
                controls.discOffset = new Vector2(frame / 120f, 0);
                rig.Step();
            }

            rig.Wait(5);
        }
    }

    /// <summary>
    /// Leaves out the last two bytes, the time stamp, which varies with the frame.
    /// </summary>
    private static string Hex(ControllerInputSender controls) =>
        BitConverter.ToString(controls.ConstructControllerDataPacket()[..^2].ToArray()).Replace('-', ' ');

    private static ControllerInputSender UseEverything(LinkRig rig)
    {
        rig.User.uiOrientCrnt = DeviceOrientation.Portrait;
        var controls = rig.User.Controls;
        (controls.hasAccelerometerInput, controls.accelermeter) = (true, new Vector3(1, -1, 0.5f));
        (controls.hasGyroInput, controls.gyroQuat) = (true, Quaternion.Identity);
        (controls.hasDiscInput, controls.discOffset, controls.discPressure) = (true, new Vector2(0.25f, -0.5f), 0.5f);
        (controls.useDiscTouchLocator, controls.useButtonTouchLocator) = (true, true);
        controls.SetActionButton(1, true);
        controls.SetActionButtonTouchOffset(1, new Vector2(0.5f, 1));
        controls.SetActionButton(3, true);
        controls.SetActionButtonTouchOffset(3, new Vector2(0, 0.25f));
        controls.numTouches = 2;
        (controls.touches[0], controls.touchPressures[0], controls.fingerIDs[0]) = (new Vector2(0.5f, 0.25f), 9, 3);
        (controls.touches[1], controls.touchPressures[1], controls.fingerIDs[1]) = (new Vector2(1, 0.75f), 1, 4);
        return controls;
    }
}
