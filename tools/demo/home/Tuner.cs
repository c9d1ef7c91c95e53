/*
 * Switches the microphone on and asks for a stream of pitches, then draws the latest one in each
 * frame as a note, a frequency, a needle and a level. Leave ends the stream before it switches the
 * microphone off.
 */
using Kesp.Halvo;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Demo;

/// <summary>Shows the note that the controller's microphone hears.</summary>
internal sealed class Tuner(Tour tour) : Activity(tour)
{
    private const int SampleRate = 44100, ReportsPerSecond = 12;

    /// <summary>The ends of the needle's scale, in hertz.</summary>
    private const float Lowest = 160, Highest = 2560;

    private static readonly string[] Notes = ["C", "C♯", "D", "D♯", "E", "F", "F♯", "G", "G♯", "A", "A♯", "B"];

    public override void Show()
    {
        Page.Open("microphone.orb");
        Player.Send(Code.MicEnable);
        Player.Send(Code.MicOn, writer => writer.WriteUint16(SampleRate));
        Player.Send(Code.MicCommand, (byte)MicCommand.startPitchStream, ReportsPerSecond);
    }

    public override void Update(float seconds)
    {
        // Before the first report both values are 0, which counts as no note.
        var (pitch, volume) = Player.LastPitch ?? default;
        bool isNote = pitch >= Lowest;
        Page.SetText("note", isNote ? NameOf(pitch) : "♪");
        Page.SetText("hertz", isNote ? $"{pitch:F0} Hz" : Player.LastPitch is null ? "Waiting for a microphone" : "Sing or whistle");
        // A logarithmic scale gives each octave the same width: 640 Hz is two of the four octaves
        // above 160 and lands at 50%. Higher pitches than 2560 stay at 100%.
        Page.Set("needle", FlareOrbProp.left, $"{(isNote ? Math.Min(1, MathF.Log(pitch / Lowest, Highest / Lowest)) : 0) * 100:F0}%");
        Page.Set("level", FlareOrbProp.width, $"{MathF.Sqrt(volume) * 100:F0}%");
    }

    public override void Leave()
    {
        Player.Send(Code.MicCommand, (byte)MicCommand.stopPitchStream);
        Player.Send(Code.MicOff);
    }

    private static string NameOf(float hertz)
    {
        // A4, at 440 Hz, is 57 semitones above C0.
        int semitones = 57 + (int)MathF.Round(12 * MathF.Log2(hertz / 440));
        // 440 Hz gives 57: 57 % 12 is 9, an A, and 57 / 12 is 4, hence A4. Update passes no pitch
        // below 160 Hz, so the index cannot be negative.
        return $"{Notes[semitones % 12]}{semitones / 12}";
    }
}
