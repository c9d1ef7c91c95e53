using Kesp.Engine;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.OptionalControllerInputs;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Harness;

/// <summary>Play at its busiest: fingers on the disc, the touch-screen area and a button, a key, a swaying device, and every light running.</summary>
public sealed class BusyPlay(Rig rig)
{
    /// <summary>After so many frames everything has been pressed and lifted, and the movements start over.</summary>
    public const int FramesPerRound = 120;

    private readonly Vector2[] centres = [rig.PointOf(rig.Root.dDisc), rig.AreaPoint(0, 0), rig.PointOf(rig.SoftButton(1))];
    private int frame;

    /// <summary>The console's part.</summary>
    public static void StartGame(SimulatedConsole console)
    {
        console.Send(Code.SetNumButtons, 4);
        console.Send(Code.ControlsUsed, (byte)(Accelerometer | Gyroscope | Disc | Touchscreen));
        console.Send(Code.ControllerButtonLEDs, writer => Throb(writer.WriteByte((int)LedEffect.pingpong_Throb).WriteByte(0x0F)));
        console.Send(Code.ControllerRingLEDs, writer => Throb(writer.WriteByte((int)LedEffect.pingpong_Throb).WriteInt16(0xFF)).WriteInt16(256));
        console.Send(Code.ControllerRingLEDs, writer => writer
            .WriteByte((int)LedEffect.ringCrawl).WriteByte((int)RingCrawlCommand.start).WriteFloatAsFixedPointBytes_4_12(0.1f).WriteByte(1));
    }

    /// <summary>The player's part, before each frame.</summary>
    public void Move()
    {
        int step = frame++ % FramesPerRound;
        var (sin, cos) = MathF.SinCos(MathF.Tau * step / FramesPerRound);
        var input = rig.Device.Input;
        rig.Device.Motion.Tilt = 0.3f * new Vector2(cos, sin);
        input.ReportButton(VirtualControls.Actions[0], step % 20 < 10);
        for (int finger = 0; finger < centres.Length; finger++)
        {
            var point = centres[finger] + (finger == 2 ? 10 : 120) * new Vector2(cos, sin);
            switch ((step + 13 * finger) % 40)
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
