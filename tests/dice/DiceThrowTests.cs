/*
 * Follows dice out of the box and checks what is reported of them: id, offset, velocity, spin and
 * rotation, as collected in Host.Throws. The lid is on the box's negative x side, so a die that
 * leaves that way from an upright box is reported as moving up, along positive y. A die stays in
 * stage.Dice until the host's queue has taken its throw.
 */
using Kesp.Engine;
using Kesp.TestConsole;

namespace Kesp.Tests;

public class DiceThrowTests
{
    internal static void AssertThrownUpward(ThrownDie die)
    {
        // The limits are the box's opening, 1.2 to either side and 1.5 deep, with 0.01 to spare
        // for rounding.
        Assert.InRange(die.Offset.X, -1.21f, 1.21f);
        Assert.InRange(die.Offset.Y, -0.01f, 1.51f);
        Assert.InRange(die.Velocity.Y, 1, 41);
        Assert.InRange(die.Spin.Length(), 0, 7.91f);
        Assert.Equal(1, die.Rotation.Length(), 0.02);
    }

    [Theory]
    [InlineData(5, 1, 1)]
    [InlineData(30, 16, 2)]
    [InlineData(12, 32, 3)]
    [InlineData(2, 255, 1)]
    public void DiceOfAnySizeComeBackOnceThoughTheLidShutsBehindTheThrow(byte count, byte scale, int seed)
    {
        using var stage = new DiceStage(seed);
        // One scale for the whole load, in sixteenths: 1 gives 0.0625, 16 gives 1 and 255 nearly
        // 16.
        stage.Load(0, 1, scale, count, 6);
        stage.ShutLid();
        stage.Shake(1.5 + seed * 0.1);
        stage.Wait(0.3);
        Assert.Empty(stage.Host.Throws);

        stage.Throw();
        // Shuts the lid in the same frame as the ejection, and the dice must still get out.
        stage.Shaker.BoxLidClose();
        stage.Wait(1);

        // Dice may leave in any order, so the ids are sorted; being equal to the range means that
        // none is missing or reported twice.
        Assert.Equal(Enumerable.Range(0, count), stage.Host.Throws.Select(die => die.Id).Order());
        Assert.Empty(stage.Dice);
        Assert.Empty(stage.Log.Errors);
        Assert.All(stage.Host.Throws, AssertThrownUpward);
    }

    [Fact]
    public void NoDieGetsOutOfAShutBoxHoweverItIsShakenOrTheFramesStall()
    {
        using var stage = new DiceStage();
        stage.Load(12, 6);
        stage.ShutLid();
        float leftmost = 0;
        stage.Shake(4, vigour: 3, () =>
        {
            // At each fiftieth frame the clock jumps half a second further, which makes one very
            // long frame.
            stage.Device.Clock.Advance(stage.Scene.Time.FrameCount % 50 == 0 ? 0.5 : 0);
            leftmost = Math.Min(leftmost, stage.Dice.Min(die => stage.InBox(die).X));
            Assert.All(stage.Dice, die => Assert.True(Room(stage.InBox(die)) > -0.01f, $"{stage.InBox(die)}"));
        });
        stage.Wait(2);

        // Without this the test would also pass if the dice had never come near the lid.
        Assert.True(leftmost < -1, "the dice reached the lid");
        Assert.Equal(12, stage.Dice.Count);
        // A die at rest lies against a wall with its surface, so its centre must keep further off
        // than while it is being shaken.
        Assert.All(stage.Dice, die => Assert.True(Room(stage.InBox(die)) > 0.22f, $"{stage.InBox(die)}"));

        // Distance from a die's centre to the nearest wall, negative outside. At (-1, 0, 0.5) it
        // is the least of 0.6, 1.2, 0.5 and 1, so 0.5.
        static float Room(Vector3 at) => new[] { 1.6f - Math.Abs(at.X), 1.2f - Math.Abs(at.Y), at.Z, 1.5f - at.Z }.Min();
    }

    [Fact]
    public void EachThrowIsTurnedByItsOwnRotationSinceUprighting()
    {
        using var stage = new DiceStage();
        stage.Load(3, 6);
        stage.Device.Motion.Tilt = new(MathF.PI / 6, 0);
        // Works on a copy, because the list shrinks as dice are thrown.
        foreach (var die in stage.Dice.ToArray())
        {
            // x = -2 is already past the lid at -1.6, and the 0.25 and 0.75 must come back as the
            // offset.
            die.rb.Teleport(stage.Shaker.shakerBox.Position + new Vector3(-2, 0.25f, 0.75f));
            (die.rb.UsesGravity, die.rb.Velocity) = (false, new(-20, 0, 0));
            stage.WaitUntil(() => die.IsDestroyed);
        }

        // Straight out of a box that leans 30 degrees to the right.
        Assert.Equal(3, stage.Host.Throws.Count);
        Assert.All(stage.Host.Throws, die =>
        {
            // With X first, Atan2 measures the angle from straight up, positive to the right.
            Assert.Equal(30, float.RadiansToDegrees(MathF.Atan2(die.Velocity.X, die.Velocity.Y)), 1.0);
            Assert.Equal(0, Vector2.Distance(new(0.25f, 0.75f), die.Offset), 0.02);
        });
    }

    [Fact]
    public void ADieOutOfSightWaitsForRoomInTheQueueAndItsFiguresDoNotWrap()
    {
        using var stage = new DiceStage();
        stage.Load(1, 6);
        // The host now answers -1, so the die is hidden but kept, to be offered again.
        stage.Host.IsQueueFull = true;
        stage.Throw();
        stage.Wait(1);
        var die = Assert.Single(stage.Dice);
        Assert.False(die.rend.IsVisible);

        stage.Host.IsQueueFull = false;
        (die.rb.Velocity, die.rb.AngularVelocity) = (new(-10000, 0, 0), new(9, -20, 8));
        stage.Step();

        var thrown = Assert.Single(stage.Host.Throws);
        // 10000 is held at 2048, and each part of the spin at 8 either way, so (9, -20, 8) becomes
        // (8, -8, 8).
        Assert.Equal(2048, thrown.Velocity.Y, 0.01);
        Assert.Equal(0, Vector3.Distance(new(8, -8, 8), thrown.Spin), 0.01);
    }

    [Fact]
    public void DicePourOutOfAnOpenBoxThatIsHeldUpsideDownButNotOfAShutOne()
    {
        using var stage = new DiceStage();
        stage.Load(5, 6);
        stage.ShutLid();
        stage.Device.Motion.Orientation = DeviceOrientation.PortraitUpsideDown;
        // With the lid shut, neither the ejection nor gravity may bring a die out.
        stage.Shaker.EjectDice();
        stage.Wait(1.5);
        Assert.Empty(stage.Host.Throws);

        stage.Shaker.BoxLidToggle();
        stage.Wait(1.5);
        Assert.Equal(5, stage.Host.Throws.Count);
        // The box opens downward here, so the reported velocity must point down as well.
        Assert.All(stage.Host.Throws, die => Assert.True(die.Velocity.Y < 0));
    }
}
