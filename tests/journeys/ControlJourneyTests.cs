/*
 * Drives a simulated controller with fingers, keys, tilt and rotation, and compares the state that
 * reaches the test console with what was done. The tests act on the shared rig and then read Seen,
 * so an assertion speaks only of the moment after the act before it. A control travels only while
 * the game has it in use, so ControlsUsed goes out before touches are expected. xUnit makes a new
 * instance for each test and disposes it after, so no finger or network setting carries over.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Engine.DeviceOrientation;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>From the player's fingers, keys and hands to what the console sees of them.</summary>
public sealed class ControlJourneyTests : IDisposable
{
    /// <summary>
    /// The bits 4 and 8. The mask 1 | 2 | 8 further down keeps the touches but drops the disc, so 4
    /// is the disc's bit.
    /// </summary>
    private const byte DiscAndTouchscreen = 12;

    private static readonly DeviceOrientation[] Orientations = [Portrait, LandscapeRight, PortraitUpsideDown, LandscapeLeft];

    private readonly Rig rig = Rig.PlayingAsGuest(buttons: 4);

    private ControllerState Seen => rig.Console.LastState;

    private int[] ButtonsSeen => [.. Enumerable.Range(0, 4).Where(Seen.ActionButton)];

    private HalvoButton[] ShownButtons => [.. rig.Root.actionButtons.Where(button => button.SceneObject.IsActive)];

    public void Dispose() => rig.Dispose();

    [Fact]
    public void EveryButtonInUseArrivesByFingerAndByKeyInTheFrameThatReadIt()
    {
        foreach (var orientation in Orientations)
        {
            rig.Turn(orientation);
            for (byte count = 0; count <= 4; count++)
            {
                rig.Send(Code.SetNumButtons, count);
                List<int> reached = [];
                foreach (var button in ShownButtons)
                {
                    rig.Press(button);
                    reached.Add(Assert.Single(ButtonsSeen));
                    rig.Lift();
                    Assert.Empty(ButtonsSeen);
                }

                // Sorted, since the order on the screen need not be the logical one; with a count
                // of 0 both sides are empty.
                Assert.Equal(Enumerable.Range(0, count), reached.Order());
                // Keys beyond the count are pressed too and must do nothing: with a count of 2,
                // the keys 0 and 1 give [0] and [1], the keys 2 and 3 an empty list. The single
                // step after each report leaves no later frame to deliver it.
                foreach (var (logical, key) in VirtualControls.Actions.Index())
                {
                    rig.Device.Input.ReportButton(key, true);
                    rig.Step();
                    Assert.Equal(logical < count ? [logical] : [], ButtonsSeen);
                    rig.Device.Input.ReportButton(key, false);
                    rig.Step();
                }
            }
        }
    }

    [Fact]
    public void TouchesAndTheDiscArriveAsThePlayerSeesThemInEveryOrientation()
    {
        rig.Send(Code.ControlsUsed, DiscAndTouchscreen);
        foreach (var orientation in Orientations)
        {
            rig.Turn(orientation);
            var size = HalvoControllerSys.dimTouchPad[(int)orientation];
            float rim = rig.Root.dDisc.screenAnchorsPixelsRect.Width * SkinController.discRadiusDefault;

            // AreaPoint measures from the area's centre with y upwards, while touches arrive as
            // fractions from the lower left corner: 0.5 - 0.25 = 0.25 and 0.5 + 0.4 = 0.9.
            rig.Press(rig.AreaPoint(-0.25f * size.X, 0.4f * size.Y));
            rig.Press(rig.PointOf(rig.Root.dDisc) + rig.PlayersDirection(0, 1) * rim / 2, finger: 1);

            Assert.Equal((orientation, 1, true), (Seen.uiOrientation, Seen.numTouches, Seen.hasDiscInput));
            AssertNear(new(0.25f, 0.9f), Seen.touches[0]);
            AssertNear(new(0, 0.5f), Seen.discOffset);
            Assert.True(rig.Root.bsDisc.depressed);
            rig.Lift(1);
            rig.Lift(0);
            Assert.Equal((0, false), (Seen.numTouches, Seen.hasDiscInput));
        }
    }

    [Fact]
    public void OnlyTheControlsThatTheGameUsesTravel()
    {
        rig.Press(rig.AreaPoint(0, -100));
        rig.Press(rig.PointOf(rig.Root.dDisc) + new Vector2(60, 0), finger: 1);
        (int, bool, bool, bool) Travelling() => (Seen.numTouches, Seen.hasDiscInput, Seen.hasAccelerometerInput, Seen.hasGyroInput);
        Assert.Equal((0, true, false, false), Travelling());

        rig.Device.Motion.Tilt = new(0.5f, 0);
        // Both fingers stay down, so the new mask alone makes the touch appear and the disc
        // vanish.
        rig.Send(Code.ControlsUsed, 1 | 2 | 8);
        Assert.Equal((1, false, true, true), Travelling());
        AssertNear(new(MathF.Sin(0.5f), -MathF.Cos(0.5f)), Seen.accelermeter.AsVector2());
        // A quaternion holds the sine of half the angle, so a tilt of 0.5 radians gives 0.25 here;
        // the sign is dropped because q and -q are the same rotation.
        Assert.Equal(0.25, Math.Asin(Math.Abs(Seen.gyroQuat.Z)), 0.01);

        rig.Device.Motion.HasGyroscope = false;
        rig.Send(Code.ControlsUsed, 2);
        Assert.Equal((0, false, false, false), Travelling());
        Assert.False(rig.Device.Motion.IsGyroscopeEnabled);
    }

    [Fact]
    public void APressLeavesInOneDatagramAndOnceItIsAcknowledgedOnlyHeartbeatsFlow()
    {
        rig.Wait(2);
        rig.Network.IsRecording = true;
        rig.Press(rig.SoftButton(2));

        // Landscape left, logical button 2, both with their locator flags; version 2; no touches.
        var state = Assert.Single(SentByController(), sent => sent.Code == MESSAGE_CODE.ControllerInput);
        Assert.Equal([0x8B, 0x88, 0x02, 0x00], state.Bytes[3..7]);

        // The first wait lets the acknowledgement come in before the record is emptied. In the 5
        // seconds after, 9 or 10 heartbeats make about one every half second, though the button is
        // still held.
        rig.Wait(2);
        rig.Network.Record.Clear();
        rig.Wait(5);
        Assert.All(SentByController(), sent => Assert.Equal(MESSAGE_CODE.Heartbeat, sent.Code));
        Assert.InRange(SentByController().Count(), 9, 10);
    }

    [Fact]
    public void OnADreadfulNetworkTheConsolesViewAlwaysEndsEqualToTheControls()
    {
        rig.Send(Code.ControlsUsed, DiscAndTouchscreen);
        rig.Network.Conditions = NetworkConditions.Dreadful;
        var random = new Random(4);
        Vector2[] places =
            [.. ShownButtons.Select(rig.PointOf), rig.PointOf(rig.Root.dDisc) + new Vector2(50), rig.AreaPoint(0, -100)];
        // The places are held in turn, each after 0 to 3 random taps, which the fixed seed makes
        // the same in every run.
        for (int round = 0; round < 40; round++)
        {
            for (int taps = random.Next(4); taps > 0; taps--)
            {
                rig.Tap(places[random.Next(places.Length)]);
            }

            rig.Press(places[round % places.Length]);
            AssertTheViewComesToRest();
            rig.Lift();
            AssertTheViewComesToRest();
        }

        Assert.Equal("StateReady", rig.State);
    }

    /// <summary>
    /// The rows are one sequence, for an area that may not follow the device starts from what was
    /// shown before. After PortraitUpsideDown, limit 2 brings LandscapeRight, the landscape shown
    /// last, and limit 1 then brings PortraitUpsideDown back.
    /// </summary>
    [Fact]
    public void TheAreaTurnsAsFarAsTheGamesLimitAndThePlayersLockAllow()
    {
        (byte[] Limit, bool IsLocked, DeviceOrientation Device, DeviceOrientation Area)[] steps =
        [
            ([0], false, Portrait, Portrait),
            ([0], false, FaceUp, Portrait),
            ([0], true, LandscapeRight, Portrait),
            ([0], true, Portrait, Portrait),
            ([2], true, Portrait, LandscapeLeft),
            ([2], true, LandscapeRight, LandscapeLeft),
            ([2], false, LandscapeRight, LandscapeRight),
            ([2], false, Portrait, LandscapeRight),
            ([1], true, LandscapeLeft, Portrait),
            ([1], false, PortraitUpsideDown, PortraitUpsideDown),
            ([2], true, PortraitUpsideDown, LandscapeRight),
            ([1], true, LandscapeRight, PortraitUpsideDown),
            ([1, 6], true, Portrait, LandscapeRight),
            ([5], true, LandscapeLeft, Portrait),
            ([9], false, LandscapeLeft, PortraitUpsideDown),
            ([10], false, Portrait, LandscapeLeft),
            ([4], false, Portrait, Portrait),
            ([200], false, LandscapeRight, LandscapeRight),
        ];
        foreach (var (step, (limit, isLocked, device, area)) in steps.Index())
        {
            // Locked while the device turns and the limit travels, or the area could turn under
            // the limit of the row before and start this row from the wrong place.
            rig.Root.isScreenLockOn = true;
            rig.Device.Motion.Orientation = device;
            rig.Send(Code.OrientationLimit, limit);
            rig.Root.isScreenLockOn = isLocked;
            rig.Wait(0.6);

            Assert.Equal((step, area, area), (step, rig.Root.uiOrientCrnt, Seen.uiOrientation));
            Assert.Equal([(byte)device, (byte)area], rig.Console.Controller.EventsOf(Code.OrientationChanged)[^1].Payload);
            Assert.All(rig.Root.listCameras, camera => Assert.Equal(90 * area.QuarterTurns(), camera.Rotation));
        }

        // Every application that connects is told anew.
        rig.Console.Controller.ClearHistory();
        rig.Play(new GameAssets("com.example.game"));
        Assert.Equal("04 04", Assert.Single(rig.Console.Controller.EventsOf(Code.OrientationChanged)).Hex);
    }

    [Fact]
    public void TheConsoleCanHoldTheDiscAndLetsGoWhenItIsLost()
    {
        // The sign, a quarter of 1024 steps, full pressure.
        rig.Send(Code.DiscSimulationSequence, 0xFF, 0x00, 0x01, 0x80);
        // 0x00, 0x01 with the low byte first is 256, and 256 / 1024 of a turn is 90 degrees, which
        // points to (0, 1).
        AssertNear(new(0, 1), Seen.discOffset);
        Assert.Equal(1, Seen.discPressure);

        // No message lets go of the disc, so it is the loss of the console that must clear it.
        rig.Console.Restart();
        rig.WaitForState("StateSplash");
        rig.SignInAsGuest();
        Assert.False(Seen.hasDiscInput);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{actual} is not {expected}");

    private IEnumerable<SentDatagram> SentByController() =>
        rig.Network.Record.Where(sent => sent.Source.ToString() == Rig.ControllerAddress);

    /// <summary>
    /// Compares the buttons, the disc's use and the number of touches, not their places. A match
    /// may be a passing one, so it must still hold 0.3 seconds after it is first found.
    /// </summary>
    private void AssertTheViewComesToRest()
    {
        var controls = rig.Root.controllerInputSender;
        bool IsSame() => Seen.buttons.SequenceEqual(controls.buttons)
            && (Seen.hasDiscInput, Seen.numTouches) == (controls.hasDiscInput, controls.numTouches);

        // Packets that are still on their way may show a passing state.
        rig.Wait(0.2);
        rig.WaitUntil(IsSame, seconds: 3);
        rig.Wait(0.3);
        Assert.True(IsSame());
    }
}
