using Kesp.Engine;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.OptionalControllerInputs;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Harness;

/// <summary>Play at its busiest: three fingers, a key, a swaying device, and every light running.</summary>
public sealed class BusyPlay(Rig rig)
{
    /// <summary>After so many frames the movements start over.</summary>
    public const int FramesPerRound = 120;

    private const string PageFile = "race.orb";

    private readonly Vector2 disc = rig.PointOf(rig.Root.dDisc), button = rig.PointOf(rig.SoftButton(1)), area = rig.AreaPoint(0, 0);
    private int frame;

    /// <summary>A game with a page.</summary>
    public static GameAssets Game() => new GameAssets("com.example.busy").Add(PageFile, """
        <page background_color="#101826" color="#F6F1E7" padding="40" text_align="center">
          <text font_family="bold" font_size="28">Lap 2 of 3</text>
          <text margin_top="16" padding="16" background_color="#1BA4B8" border_radius="8">Steer with the disc</text>
        </page>
        """u8.ToArray());

    /// <summary>Once the game has arrived: its page and its buttons, and nothing that moves.</summary>
    public static void ShowGame(SimulatedConsole console)
    {
        console.Send(Code.SetNumButtons, 4);
        console.Controller.SendPage(PageFile);
    }

    /// <summary>Asks for every control and sets the lights running.</summary>
    public static void StartAction(SimulatedConsole console)
    {
        console.Send(Code.ControlsUsed, (byte)(Accelerometer | Gyroscope | Disc | Touchscreen));
        console.Send(Code.ControllerButtonLEDs, writer => Throb(writer.WriteByte((int)LedEffect.pingpong_Throb).WriteByte(0x0F)));
        console.Send(Code.ControllerRingLEDs, writer =>
            Throb(writer.WriteByte((int)LedEffect.pingpong_Throb).WriteInt16(0xFF)).WriteInt16(256));
        console.Send(Code.ControllerRingLEDs, writer => writer
            .WriteByte((int)LedEffect.ringCrawl).WriteByte((int)RingCrawlCommand.start)
            .WriteFloatAsFixedPointBytes_4_12(0.1f).WriteByte(1));
    }

    /// <summary>The player's part, before each frame.</summary>
    public void Move()
    {
        int step = frame % FramesPerRound;
        var (sin, cos) = MathF.SinCos(MathF.Tau * step / FramesPerRound);
        var round = new Vector2(cos, sin);
        var input = rig.Device.Input;
        rig.Device.Motion.Tilt = 0.3f * round;
        input.ReportButton(VirtualControls.Actions[0], step % 20 < 10);
        Drag(0, disc + 120 * round, step % 40);
        Drag(1, button + 10 * round, (step + 13) % 40);

        // This one stays down: a click on a page is an event, and is logged.
        Drag(2, area + 120 * round, Math.Min(frame, 1));
        frame++;

        void Drag(int finger, Vector2 point, int framesDown)
        {
            switch (framesDown)
            {
                case 0: input.ReportFingerDown(finger, point); break;
                case < 30: input.ReportFingerMove(finger, point); break;
                case 30: input.ReportFingerUp(finger); break;
            }
        }
    }

    private static XferCodec.Writer Throb(XferCodec.Writer writer) =>
        writer.WriteBytes([0x1B, 0xA4, 0xB8, (byte)LedWaveKind.fullSin, 0xF2, 0x79, 0x3D]);
}
