/*
 * Runs DiceShaker on a DiceStage and checks its states, its reading of manifests, and the gravity,
 * sound and memory use that follow. A manifest is a row of pairs, count and sides. A count of zero
 * opens a command instead: 0 face colour, 1 scale, 2 pip colour, 3 variant. Open leaves the shaker
 * waiting for an upright device, while Load goes on until the dice are in and the state is
 * shaking.
 */
using Kesp.Engine;
using Kesp.Halvo;
using static Kesp.Halvo.DiceShaker;

namespace Kesp.Tests;

public class DiceShakerTests
{
    [Fact]
    public void DiceDropInOneByOneOnceTheDeviceIsUpright()
    {
        using var stage = new DiceStage();
        var shaker = stage.Shaker;
        stage.Open(3, 6);
        // Time alone must not let the dice in; the shaker still waits for the device to be turned.
        stage.Wait(1);
        Assert.Equal((State.uprighting, true, false), (shaker.state, shaker.textUpright.IsActive, shaker.isLidOpen));
        Assert.Empty(stage.Dice);

        stage.Device.Motion.Orientation = DeviceOrientation.Portrait;
        stage.Wait(0.4);
        // Lid commands that come while dice are dropping in; the check below wants the lid open
        // all the same.
        shaker.BoxLidClose();
        shaker.BoxLidToggle();
        Assert.Single(stage.Dice);
        // After 0.4 seconds one die is in, after 1.15 all three, and the state changes only later,
        // by 1.35.
        stage.Wait(0.75);
        Assert.Equal((State.loadingDice, 3, false, true), (shaker.state, stage.Dice.Count, shaker.textUpright.IsActive, shaker.isLidOpen));
        Assert.True(stage.Log.Has("Gyro Attitude Portait: euler(0, 0, 270)"));
        stage.Wait(0.2);
        Assert.Equal(State.shaking, shaker.state);

        // Of the ids 0, 1 and 2 this leaves only 0. The call with 0 below then takes that one too,
        // so zero does not mean nothing to do.
        shaker.RemoveDice(2);
        Assert.Equal(0, Assert.Single(stage.Dice).id);
        shaker.RemoveDice(0);
        Assert.Empty(stage.Dice);
    }

    [Fact]
    public void SettingsHoldForTheDiceThatFollowThem()
    {
        using var stage = new DiceStage();
        // One die, red pips, scale 32 / 16 = 2, a four-sided die that is refused, a die, blue
        // faces, variant 3, scale 8 / 16 = 0.5, a die. The refused one still uses up id 1, so the
        // ids are 0, 2 and 3.
        stage.Load(Convert.FromHexString("0106" + "0002FF0000" + "000120" + "0104" + "0106" + "00000000FF" + "000303" + "000108" + "0106"));

        Assert.Equal(
            [
                (0, Color.FromBytes(251, 251, 237), Color.Black, 1, false),
                (2, Color.FromBytes(251, 251, 237), new Color(1, 0, 0), 2, false),
                (3, new Color(0, 0, 1, 0.5f), new Color(1, 0, 0), 0.5f, true),
            ],
            stage.Dice.Select(die => (
                (int)die.id,
                die.rend.Material.GetColor("_BaseColor"),
                die.rend.Material.GetColor("_PipColor"),
                die.Pose.Scale,
                die.rend.Material.Markings[0].Character is not null)));
        Assert.EndsWith("AddDice: unsupported num sides: 4", Assert.Single(stage.Log.Errors));
    }

    /// <summary>
    /// The bytes follow one good die. Where a fault has 0106 after it, as in 0001000106, that
    /// further die must not appear, which shows that reading stops at the fault.
    /// </summary>
    [Theory]
    [InlineData("0000FF00", "Missing some dice RGB params for Face color")]
    [InlineData("0001", "Missing scale param")]
    [InlineData("0002FF", "Missing some dice RGB params for Pip color")]
    [InlineData("0003", "Missing variant byte code for Variant command")]
    [InlineData("00040106", "Unkown dice command: 4")]
    [InlineData("00", "Not enough bytes in diceManifest: length = 3")]
    [InlineData("05", "Not enough bytes in diceManifest: length = 3")]
    [InlineData("0001000106", "Unsupported dice scale: 0")]
    [InlineData("0003040106", "Unsupported dice variant: 4")]
    public void AFaultEndsTheManifestAndKeepsTheDiceBeforeIt(string fault, string error)
    {
        using var stage = new DiceStage();
        stage.Load(Convert.FromHexString("0106" + fault));

        Assert.Single(stage.Dice);
        Assert.EndsWith(error, Assert.Single(stage.Log.Errors));
    }

    [Fact]
    public void DiceBeyondTheLastIdAreRefused()
    {
        using var stage = new DiceStage();
        // Asks for 400 dice, of which ids 0 to 255 are given out. The rest of the second group
        // makes one error and the die queued next another, so errors are not counted by the die.
        stage.Open(200, 6, 200, 6);
        stage.Shaker.QueueDice([1, 6]);

        Assert.Equal(Enumerable.Range(0, 256), stage.Shaker.diceParent.Children.Select(die => (int)die.Get<DiceFx>()!.id));
        Assert.Equal(2, stage.Log.Errors.Count(line => line.Contains("256 dice at most")));
    }

    [Fact]
    public void TheGyroscopeKeepsGravityRightWhileTheDeviceIsJerked()
    {
        using var stage = new DiceStage();
        stage.Load(1, 6);
        Assert.Equal(0, Vector3.Distance(new(30, 0, 0), stage.Gravity), 0.01);

        // Leaning back by 30 degrees, so that the dice slide toward the floor.
        stage.Device.Motion.Jolt = new(0, -1, 0);
        // The jolt disturbs the acceleration only, so gravity must come out as if the device were
        // merely tilted.
        stage.Device.Motion.Tilt = new(0, MathF.PI / 6);
        stage.Wait(0.5);
        // Gravity of 30 splits into 30 · cos 30° = 25.98 along x and 30 · sin 30° = 15 along z.
        Assert.Equal(0, Vector3.Distance(new(25.98f, 0, 15), stage.Gravity), 0.01);
    }

    [Fact]
    public void DiceAreHeardWhenTheyHitAndAreSilentAndUnpaintedAtRest()
    {
        using var stage = new DiceStage();
        stage.Load(3, 6);
        stage.ShutLid();
        stage.Wait(3);
        stage.Device.Listen(1);
        // Paints what is still due, so that the length below counts only changes from the next
        // half second.
        stage.Window.Paint();
        stage.Wait(0.5);
        Assert.Equal((0, 0), (stage.Device.Listen(), stage.Window.Paint().Length));

        // Shows that the zeros above came from rest and not from a measurement that notices
        // nothing.
        stage.Shake(0.5);
        Assert.True(stage.Device.Listen() > 0.1f);
        Assert.NotEqual(0, stage.Window.Paint().Length);
    }

    [Fact]
    public void ABoxOfRestingDiceAllocatesNothing()
    {
        using var stage = new DiceStage();
        stage.Load(5, 6);
        // Gives the dice time to come to rest, since only a resting box is held to zero.
        stage.Wait(4);

        // Counts this thread alone, so tests on other threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        stage.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
