/*
 * Flies a ship over the page to gather three stars. Input arrives in two ways: touches and button
 * presses change the beacon, the stars or the state as they happen, while Play reads the disc and
 * the held buttons on each update. Play moves the ship first, through Fly, then tests the stars
 * against its new place and draws it all. Places are fractions of the page and speeds are in
 * points, hence the divisions by Page.Size.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Demo;

/// <summary>A ship gathers stars. It is flown with the disc or sent somewhere with a finger, and each button does something.</summary>
internal sealed class StarHarvest(Tour tour) : Game(tour)
{
    private const int Boost = 0, Magnet = 1, Scatter = 2, Pause = 3;
    private const byte PlayHints = 1;

    /// <summary>Points, and points a second.</summary>
    private const float Reach = 20, Speed = 110, BoostedSpeed = 250, MagnetSpeed = 90;

    /// <summary>How much of the gap to the speed that it is asked for the ship makes up in a second.</summary>
    private const float Agility = 7;

    /// <summary>
    /// In the order of the button constants. Show sends each with a one-bit mask, so Pause, button
    /// 3, has the mask 8.
    /// </summary>
    private static readonly uint[] ButtonColors = [0x3DC8FF, 0xFF5BA8, 0xFFC83D, 0x9B7BFF];

    private readonly Vector2[] stars = [new(0.8f, 0.5f), new(0.2f, 0.65f), new(0.33f, 0.27f)];
    private Vector2 ship = new(0.5f);
    private Vector2 velocity;
    /// <summary>
    /// Where a finger sent the ship; null while the disc steers it or once it has arrived.
    /// </summary>
    private Vector2? beacon;
    private float heading;

    public override OptionalControllerInputs ControlsUsed => OptionalControllerInputs.Disc | OptionalControllerInputs.Touchscreen;

    public override int NumButtons => NUM_HARDWARE_BUTTONS;

    protected override Title Next => Tour.Garden;

    protected override Color RingColor => Color.FromRgb(0xB37BFF);

    public override void Show()
    {
        base.Show();
        ShowHints();
        foreach (var (button, color) in ButtonColors.Index())
        {
            Player.SendButtonColor(Color.FromRgb(color), 1 << button);
        }
    }

    public override void OnEvent(ReceivedEvent received)
    {
        base.OnEvent(received);

        // The hints are part of the skin, which may still be arriving.
        if (received.Code == Code.BlobDone)
        {
            ShowHints();
        }
    }

    public override void OnControlsChanged()
    {
        if (State == ConsoleState.GameInPlay)
        {
            // The disc wins over a finger and drops the beacon. With neither in use the beacon
            // stays, so the ship flies on after the finger is lifted.
            beacon = Controls.discOffset != Vector2.Zero ? null
                : Controls.numTouches > 0 ? Vector2.Clamp(Controls.touches[0], FieldMin, FieldMax)
                : beacon;
        }
    }

    public override void OnButton(int index)
    {
        switch (State, index)
        {
            // Any button ends a pause, so this case comes first. Boost and Magnet have no case,
            // because they work while held and are read in Play.
            case (ConsoleState.GamePaused, _): SetState(ConsoleState.GameInPlay); break;
            case (ConsoleState.GameInPlay, Pause): SetState(ConsoleState.GamePaused); break;
            case (ConsoleState.GameInPlay, Scatter):
                for (int i = 0; i < stars.Length; i++)
                {
                    stars[i] = PlaceAwayFrom(ship);
                }

                break;
        }
    }

    public override void OnFingerLifted()
    {
        if (State == ConsoleState.GamePaused)
        {
            SetState(ConsoleState.GameInPlay);
        }
    }

    protected override void Play(float seconds)
    {
        Fly(seconds);
        bool isPulling = Controls.ActionButton(Magnet);
        for (int i = 0; i < stars.Length; i++)
        {
            var way = Way(stars[i], ship);
            if (way.Length() < Reach)
            {
                stars[i] = PlaceAwayFrom(ship);
                Score();
            }
            else if (isPulling)
            {
                // The length is at least Reach in this branch, so Normalize never gets a zero
                // vector.
                stars[i] += Vector2.Normalize(way) * MagnetSpeed * seconds / Page.Size;
            }

            Page.Place($"star{i}", stars[i]);
        }

        Page.Place("ship", ship);
        Page.Set("ship", FlareOrbProp.rotate, $"{heading:F0}");
        Page.Set("ship", FlareOrbProp.scale, $"{(Controls.ActionButton(Boost) ? 125 : 100)}");
        Page.Place("field", isPulling ? ship : null);
        Page.Place("beacon", beacon);
    }

    private void Fly(float seconds)
    {
        var course = Controls.discOffset;
        if (beacon is { } goal)
        {
            var way = Way(ship, goal);
            // The course has length 1 from 40 points away and shrinks nearer by, to 0.5 at 20, so
            // the ship slows down as it arrives. Below 10 points the beacon is cleared.
            course = way / Math.Max(way.Length(), 2 * Reach);
            beacon = way.Length() < Reach / 2 ? null : goal;
        }

        float speed = Controls.ActionButton(Boost) ? BoostedSpeed : Speed;
        // Capped at 1 so that a long step does not overshoot the speed asked for: 0.05 seconds
        // close 0.35 of the gap, and 0.2 seconds all of it.
        velocity = Vector2.Lerp(velocity, course * speed, Math.Min(1, Agility * seconds));
        ship = Vector2.Clamp(ship + velocity * seconds / Page.Size, FieldMin, FieldMax);
        // Zero degrees is along positive y and 90 along positive x. Without a course the ship
        // keeps its heading while it glides to a stop.
        heading = course == Vector2.Zero ? heading : float.RadiansToDegrees(MathF.Atan2(velocity.X, velocity.Y));
    }

    private void ShowHints() => Player.Send(Code.Skin, (byte)SkinCommand.changeHintMode, PlayHints);
}
